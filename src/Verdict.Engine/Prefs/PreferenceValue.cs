namespace Verdict.Engine.Prefs;

/// <summary>Which reader a stored value answers to. The numbers are the file format's.</summary>
internal enum PreferenceKind : byte
{
    Int = 1,
    Float = 2,
}

/// <summary>
/// One stored value: its kind and its 32 bits. A float is kept as its IEEE-754 bit pattern, so
/// negative zero, NaN payloads and subnormals come back exactly as they were written.
/// </summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Bits)
{
    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value));
}
