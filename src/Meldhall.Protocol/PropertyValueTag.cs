namespace Meldhall.Protocol;

/// <summary>The one-byte type tag in front of every encoded value. The numbers are wire format: never renumber.</summary>
internal enum PropertyValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int32 = 3,
    String = 4,
    Int32Array = 5,
    StringArray = 6,
    Table = 7,
}
