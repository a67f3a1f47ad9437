namespace TBModel;

/// <summary>How a card group orders its cards.</summary>
public enum TBCGSort
{
    /// <summary>By the views' positions in their row.</summary>
    ByIndex = 0,
    /// <summary>By card rank, ace low.</summary>
    ByRank = 1,
}
