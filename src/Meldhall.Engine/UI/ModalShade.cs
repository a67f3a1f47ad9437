namespace Meldhall.Engine.UI;

/// <summary>
/// Marks the shade behind a dialog: while it shows, what is drawn beneath it is meant to be out of
/// reach. The shade's own image takes the taps; this marker tells <see cref="LayoutAudit"/> that a
/// control under it is blocked on purpose rather than covered by mistake.
/// </summary>
public sealed class ModalShade : Component { }
