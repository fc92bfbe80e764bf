namespace Fablewick.Game.App;

/// <summary>Conversions between enumerations by value name or number.</summary>
public static class EnumExtension
{
    /// <summary>The member of T with the same name as <paramref name="value"/>; fails when T lacks that name.</summary>
    public static T Parse<T>(Enum value) where T : struct, Enum => Enum.Parse<T>(value.ToString());

    public static T Parse<T>(int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);

    public static T Parse<T>(string name) where T : struct, Enum => Enum.Parse<T>(name);

    /// <summary>Like <see cref="Parse{T}(Enum)"/> but reports a name T lacks instead of failing.</summary>
    public static bool TryParse<T>(Enum value, out T result) where T : struct, Enum
        => Enum.TryParse(value.ToString(), out result) && Enum.IsDefined(result);

    public static bool IsDefined<T>(int value) where T : struct, Enum => Enum.IsDefined(typeof(T), value);

    public static bool IsDefined<T>(Enum value) where T : struct, Enum => Enum.IsDefined(typeof(T), value.ToString());
}

/// <summary>Bit-flag helpers for enumerations of 32 bits or less.</summary>
public static class FlagExtension
{
    private const string kNOT_ENUM = "Value provided is not an enumerated type!";

    private static long Bits(object value)
    {
        if (value is not Enum)
            throw new ArgumentException(kNOT_ENUM);
        return Convert.ToInt64(value);
    }

    private static T Make<T>(long bits) where T : struct, Enum => (T)Enum.ToObject(typeof(T), bits);

    public static T Add<T>(this T value, T flags) where T : struct, Enum => Make<T>(Bits(value) | Bits(flags));

    public static T Remove<T>(this T value, T flags) where T : struct, Enum => Make<T>(Bits(value) & ~Bits(flags));

    public static T Inversion<T>(this T value, T flags) where T : struct, Enum => Make<T>(Bits(value) ^ Bits(flags));

    public static bool Has<T>(this T value, T flags) where T : struct, Enum => (Bits(value) & Bits(flags)) == Bits(flags);

    public static bool Missing<T>(this T value, T flags) where T : struct, Enum => !Has(value, flags);
}
