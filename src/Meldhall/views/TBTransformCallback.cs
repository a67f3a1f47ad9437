namespace TBUtilities;

/// <summary>Called once when an animated move of a view has arrived.</summary>
public delegate void TBTransformCallback();
