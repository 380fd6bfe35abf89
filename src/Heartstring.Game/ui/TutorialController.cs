using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>
/// Hides the tutorial items it manages when it starts and records one passed tutorial in the
/// save at the end of the first level played in a run (won or lost). It shows no item itself.
/// </summary>
public class TutorialController : Component
{
    public List<TutorialItem> tutorialItems = new();

    /// <summary>The number recorded as passed.</summary>
    public int currentTutorialNumber;

    [NotCopied] private GameC? _game;

    protected override void OnStart()
    {
        _game = GameC.In(Runner);
        if (_game == null) Runner.Log.Warning("TutorialController: no game controller; no tutorial is recorded.", this);
        else
        {
            _game.OnLevelStart += ShowTutorial;
            _game.OnLevelEnd += Pass;
        }
        for (int i = 0; i < tutorialItems.Count; i++)
        {
            var item = tutorialItems[i];
            if (item != null) item.Object.SetActive(false);
            else Runner.Log.Warning($"TutorialController: tutorial item {i} is not set in the layout.", this);
        }
    }

    protected override void OnDestruction()
    {
        if (!EngineObject.HasReference(_game)) return;
        _game.OnLevelStart -= ShowTutorial;
        _game.OnLevelEnd -= Pass;
    }

    /// <summary>Runs at the first level start only.</summary>
    public void ShowTutorial(int levelNumber)
    {
        if (EngineObject.HasReference(_game)) _game.OnLevelStart -= ShowTutorial;
    }

    /// <summary>Records the pass at the first level end; nothing checks whether it is already recorded.</summary>
    public void Pass(bool _)
    {
        if (EngineObject.HasReference(_game)) _game.OnLevelEnd -= Pass;
        // In place, not through the setter: the following save writes it.
        SLS.Data.TutorialData.Passed.Value.Add(currentTutorialNumber);
        SLS.Save();
    }
}
