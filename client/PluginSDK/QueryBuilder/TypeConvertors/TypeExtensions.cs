namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

/// <summary>Conversions from plain values to value unions.</summary>
public static class TypeExtensions
{
    public const string NotSupportedMessage = "Data type is not supported";

    /// <summary>The union member for the value's exact run-time type; null gives the null member.</summary>
    public static IValueUnion ToValueUnion(this object? value) => value switch
    {
        null => new NullType(),
        bool v => new BoolType { Value = v },
        byte v => new ByteType { Value = v },
        sbyte v => new SbyteType { Value = v },
        char v => new CharType { Value = v },
        decimal v => new DecimalType { Value = v },
        double v => new DoubleType { Value = v },
        float v => new FloatType { Value = v },
        int v => new IntType { Value = v },
        uint v => new UintType { Value = v },
        long v => new LongType { Value = v },
        ulong v => new UlongType { Value = v },
        short v => new ShortType { Value = v },
        ushort v => new UshortType { Value = v },
        string v => new StringType { Value = v },
        DateTime v => new DateTimeType { Value = v },
        Guid v => new GuidType { Value = v },
        // Enumeration values land here too: the backend has no member for them.
        _ => throw new InvalidOperationException(NotSupportedMessage),
    };

    public static IValueUnion[]? ToValueUnion(this object?[]? values)
    {
        if (values is null)
        {
            return null;
        }

        var result = new IValueUnion[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            result[i] = values[i].ToValueUnion();
        }

        return result;
    }
}
