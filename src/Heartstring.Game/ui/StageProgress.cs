using Heartstring.Engine;

/// <summary>
/// Stage markers in stage order: inactive, in progress or done. A copy (from a template) gets
/// its own marker records pointing at its own images; copying alone would share the records.
/// </summary>
public class StageProgress : WidgetForm, ICloneHook
{
    /// <summary>One marker and its three looks.</summary>
    public class Stage
    {
        public Image? image;
        public string inactiveSprite = SpriteNames.StageInactive;
        public string inProgressSprite = SpriteNames.StageInProgress;
        public string doneSprite = SpriteNames.StageDone;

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

    void ICloneHook.AfterClone(Component source)
    {
        var copies = new List<Stage>(stages.Count);
        for (int i = 0; i < stages.Count; i++)
        {
            var from = stages[i];
            copies.Add(new Stage
            {
                image = Counterpart(source.Object, Object, from.image),
                inactiveSprite = from.inactiveSprite,
                inProgressSprite = from.inProgressSprite,
                doneSprite = from.doneSprite,
            });
        }
        stages = copies;
    }

    // The copy's image at the same place relative to this component as the original's image
    // was to the original; an image outside the copied hierarchy is kept.
    private static Image? Counterpart(SceneObject original, SceneObject copy, Image? image)
    {
        if (image == null) return image;
        var path = new List<int>();
        Transform? common = original.Transform;
        int up = 0;
        while (common != null && !IsUnder(image.Transform, common)) { common = common.Parent; up++; }
        if (common == null) return image;
        for (var t = image.Transform; t != common; t = t.Parent!)
        {
            var siblings = t.Parent!.Children;
            for (int i = 0; i < siblings.Count; i++)
                if (siblings[i] == t) { path.Add(i); break; }
        }
        Transform? at = copy.Transform;
        for (int i = 0; i < up && at != null; i++) at = at.Parent;
        if (at == null) return image;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= at.ChildCount) return image;
            at = at.GetChild(path[i]);
        }
        var own = at.Object.GetComponent<Image>();
        return own != null ? own : image;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
