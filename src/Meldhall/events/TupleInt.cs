/// <summary>A pair of whole numbers.</summary>
public class TupleInt : Tuple<int, int>
{
    public TupleInt(int first, int second) : base(first, second) { }

    public static TupleInt zero => new(0, 0);

    /// <summary>
    /// A null pair counts as 0, like a pair of zeros; (3, 5) gives 3 and (4, 4) gives 4.
    /// </summary>
    public static int Min(TupleInt? t) => t is null ? 0 : t.first < t.second ? t.first : t.second;

    public static int Max(TupleInt? t) => t is null ? 0 : t.first > t.second ? t.first : t.second;
}
