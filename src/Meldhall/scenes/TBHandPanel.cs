using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;

namespace TBView;

/// <summary>The parts of the local hand's panel that a table scene builds and wires together.</summary>
public sealed record TBHandPanel(
    Element Panel,
    Element Row,
    Element StatusRow,
    TBHand Hand,
    HorizontalLayout Layout,
    DragReorderList ReorderList,
    TBCardView CardTemplate,
    TBStatusView StatusTemplate);
