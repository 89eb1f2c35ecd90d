using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>Shared lookup of the hooks: the set controller, or the first one in the scene.</summary>
public abstract class UIAudioHookBase : Component
{
    public SFXAndUIAudioController? audioController;

    protected SFXAndUIAudioController? Controller => audioController ??= Scene?.FindObjectOfType<SFXAndUIAudioController>(includeInactive: true);
}
