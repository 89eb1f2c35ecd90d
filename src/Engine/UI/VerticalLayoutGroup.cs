/*
 * Answers the base class's axis question with vertical and adds no other behaviour.
 */
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
