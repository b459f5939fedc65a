/*
 * Tells apart the modes of a server start, Run being the default.
 */
namespace Quillmark.Server.Configuration;

public enum ServerCommand
{
    Run,
    Help,
    DocumentSet,
    DocumentGet,
    CheckConfiguration,
    OperatorAdd,
    OperatorPassword,
}
