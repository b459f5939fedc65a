using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Quillmark.Server.Protocol;

/// <summary>
/// Lets a socket's completions run on the socket layer's event thread instead of waking a pool thread for each.
/// What an idle server reads is nearly all pings, which are dropped at once: handing each to a pool thread (which
/// then spins a while before it sleeps again) cost several times the ping's own work. A session moves everything
/// else to the pool before it runs (<see cref="ServerSession"/>), so the event thread only ever reads.
/// </summary>
internal static class EventThreadReads
{
    private static bool _unavailable = OperatingSystem.IsWindows();

    public static void Prefer(Socket socket)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            SetPreferInlineCompletions(socket, true);
        }
        catch (MissingMethodException)
        {
            // A runtime without the switch completes on the pool, as every socket did before.
            _unavailable = true;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_PreferInlineCompletions")]
    private static extern void SetPreferInlineCompletions(Socket socket, bool value);
}
