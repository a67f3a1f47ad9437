/// <summary>A pair of values.</summary>
public class Tuple<T1, T2>
{
    /// <summary>
    /// Both fields can be changed and both feed GetHashCode, so a pair must stay unchanged while it
    /// is a dictionary key.
    /// </summary>
    public T1 first;
    public T2 second;

    public Tuple(T1 first, T2 second)
    {
        this.first = first;
        this.second = second;
    }

    public override string ToString() => string.Format("<{0}, {1}>", first, second);

    public static bool operator ==(Tuple<T1, T2>? a, Tuple<T1, T2>? b)
    {
        // The null patterns do not call this operator; writing a == null here would recurse
        // without end.
        if (a is null && b is null) return true;
        if (a is null || b is null) return false;
        return EqualityComparer<T1>.Default.Equals(a.first, b.first)
            && EqualityComparer<T2>.Default.Equals(a.second, b.second);
    }

    public static bool operator !=(Tuple<T1, T2>? a, Tuple<T1, T2>? b) => !(a == b);

    public override bool Equals(object? obj) =>
        obj is Tuple<T1, T2> other
        && EqualityComparer<T1>.Default.Equals(first, other.first)
        && EqualityComparer<T2>.Default.Equals(second, other.second);

    public override int GetHashCode()
    {
        unchecked
        {
            var h1 = first is null ? 0 : EqualityComparer<T1>.Default.GetHashCode(first);
            var h2 = second is null ? 0 : EqualityComparer<T2>.Default.GetHashCode(second);
            // Order matters: (1, 2) gives 1 * 23 + 8993 + 2 = 9018, while (2, 1) gives 9040.
            // Overflow wraps.
            return h1 * 23 + 8993 + h2;
        }
    }
}
