namespace Careloom.Desktop.Text;

/// <summary>Bidirectional character types, as far as the text service resolves them (no explicit embeddings).</summary>
internal enum BidiClass : byte
{
    L,
    R,
    AL,
    EN,
    ES,
    ET,
    AN,
    CS,
    NSM,
    BN,
    B,
    S,
    WS,
    ON,
}
