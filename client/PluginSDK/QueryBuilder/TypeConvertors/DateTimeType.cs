namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

/// <summary>A point in time; its formatter is hand-written because a value without a zone counts as local time.</summary>
public sealed class DateTimeType : BaseType<DateTime>
{
}
