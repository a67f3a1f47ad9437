using System.Numerics;

namespace Meldhall.Engine.UI;

/// <summary>What <see cref="LayoutAudit"/> can find wrong with a screen.</summary>
public enum LayoutRule
{
    /// <summary>A control that takes taps has another element over (part of) its middle.</summary>
    Covered,
    /// <summary>A control that takes taps has nothing under its middle that a tap could hit.</summary>
    Unreachable,
    /// <summary>Something drawn or tappable reaches past the design canvas.</summary>
    OutsideCanvas,
    /// <summary>A child of a horizontal row sticks out of the row's left or right edge.</summary>
    OutsideRow,
    /// <summary>A control is smaller than a tap target should be at this window size.</summary>
    TooSmall,
}

/// <summary>One fault of a screen: the rule, the element, the other element involved (if any) and where.</summary>
public sealed record LayoutFinding(LayoutRule Rule, Element Element, Element? Other, Vector2 Point, string Detail)
{
    public override string ToString() =>
        $"{Rule}: {LayoutAudit.PathOf(Element)}" + (Other is null ? "" : $" by {LayoutAudit.PathOf(Other)}") +
        $" at ({Point.X:0},{Point.Y:0})" + (Detail.Length == 0 ? "" : " - " + Detail);
}
