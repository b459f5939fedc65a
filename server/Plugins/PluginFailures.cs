using Microsoft.Extensions.Logging;
using Quillmark.PluginSDK.Exceptions;

namespace Quillmark.Server.Plugins;

/// <summary>
/// Turns what the services raise into the errors a client receives: a refused request keeps its fixed text,
/// anything unexpected is logged here and reaches the client only as a generic text.
/// </summary>
public static class PluginFailures
{
    public const string InternalError = "Internal server error";

    public static async Task<T> Guard<T>(ILogger logger, string operation, Func<Task<T>> call)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (QuillmarkException)
        {
            throw;
        }
        catch (ServiceException e)
        {
            throw new UnhandledException(e.Message);
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Operation} failed", operation);
            throw new UnhandledException(InternalError);
        }
    }
}
