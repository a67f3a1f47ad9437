namespace TBController;

/// <summary>One day of the streak as the cloud sends it: the kind of reward and its amount.</summary>
public sealed class TBRewardInfo
{
    public TBRewardType type;
    public int value;

    public TBRewardInfo() { }

    public TBRewardInfo(TBRewardType type, int value)
    {
        this.type = type;
        this.value = value;
    }

    public override string ToString() => $"{type} {value}";
}
