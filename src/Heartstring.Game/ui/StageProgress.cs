using Heartstring.Engine;

/// <summary>Stage markers in stage order: inactive, in progress or done.</summary>
public class StageProgress : WidgetForm
{
    /// <summary>One marker and its three looks.</summary>
    public class Stage
    {
        public Image? image;
        public string inactiveSprite = WidgetSprites.StageInactive;
        public string inProgressSprite = WidgetSprites.StageInProgress;
        public string doneSprite = WidgetSprites.StageDone;

        public void Inactive() => Set(inactiveSprite);

        public void InProgress() => Set(inProgressSprite);

        public void Done() => Set(doneSprite);

        private void Set(string sprite)
        {
            if (image != null) image.Sprite = sprite;
        }
    }

    public List<Stage> stages = new();

    /// <summary>All inactive, then the first in progress.</summary>
    public void Reset()
    {
        if (stages.Count == 0)
        {
            Runner.Log.Warning($"StageProgress '{Object.Name}': no stage markers to reset.", this);
            return;
        }
        for (int i = 0; i < stages.Count; i++) stages[i].Inactive();
        stages[0].InProgress();
    }

    /// <summary>Marks stage <paramref name="stage"/> (1-based) done and the next one, if any, in progress.</summary>
    public void EndStage(int stage)
    {
        if (stage < 1 || stage > stages.Count)
        {
            Runner.Log.Warning($"StageProgress '{Object.Name}': stage {stage} does not exist (1..{stages.Count}).", this);
            return;
        }
        stages[stage - 1].Done();
        if (stage < stages.Count) stages[stage].InProgress();
    }

    protected override void InitInternal() => Reset();
}
