namespace TroopRun.Platform.Ads;

/// <summary>Payload of the user-earned-reward event: what the advert says it is worth.</summary>
public sealed class Reward : EventArgs
{
    public Reward(double amount, string type)
    {
        Amount = amount;
        Type = type ?? "";
    }

    public double Amount { get; }

    public string Type { get; }

    public override string ToString() => FormattableString.Invariant($"{Amount} {Type}");
}
