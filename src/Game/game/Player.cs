using System.Globalization;
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;
using Timer = VarekEngine.Timer;

namespace Com.VarekGame.Hole;

/// <summary>
/// The human player's hole. The shared joystick's moves steer it (once holes may move; before that only its
/// arrow turns); it tells the scripts when it kills, is killed or rises a level, widens the camera as it grows,
/// and in a match against robots shows a 5-second revival countdown over itself while it is dead.
/// </summary>
public class Player : BaseHole
{
    /// <summary>Seconds of the revival countdown and the period of its ticks.</summary>
    private const float CountdownSeconds = 5f;
    private const float CountdownPeriod = 0.1f;

    /// <summary>A camera rig to drag along; the program never sets it (the rig rides on the hole itself).</summary>
    public FollowCamera? FollowCamera { get; private set; }

    private Timer? _downTimer;

    /// <summary>Kept for the scripts; unused.</summary>
    public float radians;

    private SceneObject? _resurrection;
    private Image? _downTimeImage;
    private Text? _downTimeLabel;

    protected override void OnCreated()
    {
        base.OnCreated();
        _downTimer = SceneObject.AddComponent<Timer>();
    }

    protected override void OnFirstTick()
    {
        SetHole(HoleLevel);
        Joystick.OnTouchMove += OnJoystickMove;
    }

    private void OnJoystickMove(JoystickData joystickData)
    {
        var skin = HoleSkin;
        if (skin != null && skin.TrRotate != null)
        {
            skin.TrJiantou?.SceneObject.SetActive(true);
            skin.TrRotate.LocalEulerAngles = new Vector3(0f, -joystickData.angle360, 0f);
        }
        if (!SceneMgr.IsCanMove) return;
        // Screen right is world +x, screen up is world +z.
        float step = MoveSpeed * Time.DeltaTime * joystickData.power;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + MathF.Cos(joystickData.radians) * step, p.Y, p.Z + MathF.Sin(joystickData.radians) * step);
        if (FollowCamera != null) FollowCamera.Transform.Position = Transform.Position;
    }

    public override void Kill(BaseHole player)
    {
        base.Kill(player);
        KillAction?.Invoke();
    }

    public override void IsKilled(BaseHole player)
    {
        base.IsKilled(player);
        IsKilledAction?.Invoke();
        Log.Warning("---IsKilled---");
        if (CommonData.GameMode == 2) StartCountdown();
    }

    private void StartCountdown()
    {
        if (_resurrection == null)
        {
            var t = Transform.GetChildByName("Resurrection");
            if (t is null)
            {
                Log.Error("hole without Resurrection: " + Name);
                return;
            }
            _resurrection = t.SceneObject;
            _downTimeImage = t.GetImageByName("DownTime");
            _downTimeLabel = t.GetTextByName("DownTimeLabel");
        }
        _resurrection.SetActive(true);
        if (_downTimer == null) return;
        // A countdown still running (it cannot, a dead hole is not killed again) would tick twice as fast.
        _downTimer.CancelInvoke();
        _downTimer.StartInvokeRepeating(CountdownSeconds, CountdownPeriod, OnCountdownTick);
    }

    private void OnCountdownTick()
    {
        if (_downTimer == null) return;
        float t = _downTimer.CurrentTime;
        if (_downTimeImage != null) _downTimeImage.FillAmount = t / CountdownSeconds;
        if (_downTimeLabel != null) _downTimeLabel.Content = ((int)(CountdownSeconds - t) + 1).ToString(CultureInfo.InvariantCulture);
        if (t >= CountdownSeconds)
        {
            _downTimer.CancelInvoke();
            _resurrection?.SetActive(false);
        }
    }

    protected override void UpLevel()
    {
        if (!SceneMgr.IsCanMove) return;
        base.UpLevel();
        SceneMgr.Instance.FollowCamera?.ChangeScale(HoleLevel);
        UpLevelAction?.Invoke();
    }

    protected override void OnDestroyed()
    {
        // Drops every listener, not only this hole's: the next match's player subscribes afresh.
        Joystick.OnTouchMove = null;
    }
}
