using Engine.Animation;

namespace Com.VarekGame.Hole.PathTools;

/// <summary>
/// A pedestrian's mover: it walks (2 units a second) or runs (4) along its loop, playing the animation
/// state of that name, and stands playing "idle" while stopped.
/// </summary>
public class NPCController : MoveController
{
    /// <summary>How long a change of animation state blends, in seconds.</summary>
    public const float FadeSeconds = 0.15f;

    public const float WalkSpeed = 2f;
    public const float RunSpeed = 4f;

    public Animator? Animator;
    public ActionState State = ActionState.idle;

    protected override void OnCreated() => Animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    protected override void OnFirstTick()
    {
        base.OnFirstTick();
        Move();
    }

    public override void Stop()
    {
        isStop = true;
        PlayState("idle");
    }

    public override void Move()
    {
        isStop = false;
        switch (State)
        {
            case ActionState.walk:
                PlayState("walk");
                Speed = WalkSpeed;
                break;
            case ActionState.run:
                PlayState("run");
                Speed = RunSpeed;
                break;
        }
    }

    private void PlayState(string state)
    {
        if (Animator != null) Animator.CrossFade(state, FadeSeconds);
    }
}
