using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// A frame-by-frame effect: the direct children of its object are the frames, in child order, and
/// exactly one of them shows at a time for <see cref="Jiange"/> seconds of game time. It plays from
/// the first frame each time it is enabled; <see cref="AnimationType.Once"/> stops on the last frame,
/// <see cref="AnimationType.Loop"/> starts over. Disabled or destroyed, it shows the first frame again.
/// </summary>
public sealed class EffectAnimation : BaseBehaviour
{
    /// <summary>Seconds each frame stays.</summary>
    public float Jiange = 0.1f;

    public AnimationType animationType = AnimationType.Loop;

    /// <summary>Index of the child shown.</summary>
    public int CurFrame;

    /// <summary>Shows the first frame only.</summary>
    public void Reset()
    {
        HideAllChild();
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(true);
        CurFrame = 0;
    }

    /// <summary>Starts over from the first frame.</summary>
    public void Play()
    {
        Reset();
        InvokeRepeating(nameof(Anim), Jiange, Jiange);
    }

    protected override void OnActivated() => Play();

    protected override void OnDeactivated()
    {
        CancelInvoke();
        Reset();
    }

    protected override void OnDestroyed()
    {
        CancelInvoke();
        Reset();
    }

    private void Anim()
    {
        int frames = Transform.ChildCount;
        CurFrame++;
        if (CurFrame >= frames)
        {
            if (animationType == AnimationType.Once) CancelInvoke();
            else CurFrame = 0;
        }
        if (CurFrame < 0 || CurFrame >= frames) return;
        HideAllChild();
        Transform.GetChild(CurFrame).SceneObject.SetActive(true);
    }

    private void HideAllChild()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.IsDestroyed) child.SceneObject.SetActive(false);
        }
    }
}
