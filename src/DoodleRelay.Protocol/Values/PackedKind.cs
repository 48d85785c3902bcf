namespace DoodleRelay.Protocol.Values;

/// <summary>The tag byte in front of every packed value.</summary>
public enum PackedKind : byte
{
    False = 1,
    True = 2,

    /// <summary>Four bytes, little-endian.</summary>
    Int32 = 3,

    /// <summary>Four bytes, IEEE single, little-endian.</summary>
    Float = 4,

    /// <summary>Three floats.</summary>
    Vector3 = 5,

    /// <summary>A little-endian 16-bit byte count, then UTF-8.</summary>
    String = 6,
}
