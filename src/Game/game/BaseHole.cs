using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// A hole of the match. It swallows what its trigger lets fall in, turns swallowed objects into score and
/// score into levels (up to <see cref="MaxLevel"/>); each level sets its size and speed. Each frame a
/// live hole kills the smaller live holes close enough to it; a killed hole is hidden and revives 5 s
/// later. <c>Player</c> and <c>Robot</c> derive from it and override its steps.
/// </summary>
public class BaseHole : BaseBehaviour
{
    public const int MaxLevel = 20;

    /// <summary>Seconds from a death to the revival.</summary>
    public const float ResurrectionDelay = 5f;

    /// <summary>Half the side of the square arena, centred on the origin.</summary>
    public const float ArenaHalfSize = 124.5f;

    /// <summary>Radius of the model's opening at scale 1: a square as wide as the swallowing size fits through it flat.</summary>
    public const float OpeningScale = 0.8f;

    /// <summary>Seconds the model takes to grow to a new level's size.</summary>
    public const float GrowDuration = 0.2f;

    public HoleSkin? HoleSkin;
    public int Layer;
    public string UserName = "";
    public Color SkinColor = Color.White;
    public string ColorStr = "";
    public int Score;
    public int HoleLevel = 1;
    public float MoveSpeed = 10f;

    /// <summary>Swallowing size, 2 × level; also the model's scale.</summary>
    public float HoleRadius = 2f;

    public Transform? TrHuangguan;
    public bool IsDead;
    public int KillCount;

    /// <summary>Holes killed since this hole last died.</summary>
    public int KillFlag;

    /// <summary>1000 for the player's hole.</summary>
    public int Number;

    /// <summary>The hole's model, scaled with the level; the skin hangs below it.</summary>
    public SceneObject? ModeObj;

    public int UpLevelExp;
    public int CurLevelExp;
    public HoleTrigger? HoleTrigger;
    public SceneObject? HuangguanObj;
    public SceneObject? BlackHole;

    /// <summary>The name label "PlayerName" of the model, found when the hole is made; it shows <see cref="UserName"/> in <see cref="SkinColor"/>.</summary>
    public Text? PlayerNameLab;

    /// <summary>Where the hole is on the scene camera's screen, refreshed each frame while alive.</summary>
    public Vector3 ScreenPoint;

    /// <summary>The hole that killed this one last.</summary>
    public BaseHole? AttAckPlayer;

    /// <summary>The hole this one killed last.</summary>
    public BaseHole? DeadPlayer;

    // Set by the scripts.
    public Action? UpLevelAction;
    public Action<int>? AddScoreAction;
    public Action? KillAction;
    public Action? IsKilledAction;

    protected Transform? _trTongzi;
    protected float _tmpDistance;
    protected int _addScore;

    /// <summary>Radius of the opening the ground shows, following the model while it grows.</summary>
    public float OpeningRadius => (ModeObj != null ? ModeObj.Transform.LocalScale.X : HoleRadius) * OpeningScale;

    protected override void OnCreated()
    {
        HoleLevel = 1;
        HoleRadius = 2f;
        IsDead = false;
        var root = Transform;
        _trTongzi = root.GetChildByName("Tongzi");
        TrHuangguan = root.GetChildByName("Huangguan");
        HuangguanObj = TrHuangguan?.SceneObject;
        BlackHole = root.GetChildByName("BlackHole")?.SceneObject;
        PlayerNameLab = root.GetTextByName("PlayerName");
        var trigger = root.GetChildByName("ColliderTrigger");
        if (trigger is null)
        {
            Log.Error("hole without ColliderTrigger: " + Name);
            return;
        }
        HoleTrigger = trigger.SceneObject.AddComponent<HoleTrigger>();
        HoleTrigger.Hole = this;
    }

    protected override void OnFirstTick() => SetHole(HoleLevel);

    protected override void OnTick()
    {
        if (!IsDead)
        {
            var camera = SceneMgr.Instance.FollowCamera?.SceneCamera;
            if (camera != null) ScreenPoint = camera.WorldToScreenPoint(Transform.Position);
            CheckKills();
        }
        MoveLimit();
    }

    private void CheckKills()
    {
        var holes = PlayerPool.GetPlayers();
        var here = Transform.Position;
        for (int i = 0; i < holes.Count; i++)
        {
            var other = holes[i];
            if (ReferenceEquals(other, this) || other == null || other.IsDead) continue;
            var there = other.Transform.Position;
            float d = Vector3.Distance(new Vector3(there.X, here.Y, there.Z), here);
            _tmpDistance = d;
            if (d < MathF.Abs(other.HoleRadius - HoleRadius) * 0.5f && HoleRadius > other.HoleRadius)
            {
                Kill(other);
                other.IsKilled(this);
            }
        }
    }

    /// <summary>Keeps the hole inside the arena, shrunk by half its radius.</summary>
    protected void MoveLimit()
    {
        float limit = ArenaHalfSize - HoleRadius * 0.5f;
        var p = Transform.Position;
        if (MathF.Abs(p.X) >= limit)
        {
            p = new Vector3((limit - 0.05f) * MathF.Sign(p.X), 0f, p.Z);
            Transform.Position = p;
        }
        if (MathF.Abs(p.Z) >= limit) Transform.Position = new Vector3(p.X, 0f, (limit - 0.05f) * MathF.Sign(p.Z));
    }

    /// <summary>Reads the level's threshold from the level table and grows the model to the level's size.</summary>
    public void SetHole(int level)
    {
        var key = level.ToString(CultureInfo.InvariantCulture);
        if (!ConfigMgr.HoleLevelConfig.ContainsKey(key)) return;
        if (CSVHelper.TryGetInt(ConfigMgr.HoleLevelConfig, ConfigMgr.HoleLevelPath, key, 1, out var exp)) UpLevelExp = exp;
        HoleRadius = 2f * level;
        GrowModelTo(HoleRadius);
    }

    /// <summary>Credits a swallowed object: score, the experience bar, at most one level, the scripts' callback.</summary>
    public void AddScore(BaseBuilding building)
    {
        Score += building.Score;
        if (HoleSkin != null)
        {
            float fill = (float)(Score - CurLevelExp) / (float)(UpLevelExp - CurLevelExp);
            // Also catches the 0/0 of a missing level row, which would show as nothing.
            if (!(fill < 1f)) fill = 0f;
            HoleSkin.SetExpFill(fill);
        }
        if (Score >= UpLevelExp && CurLevelExp < UpLevelExp && HoleLevel < MaxLevel) UpLevel();
        AddScoreAction?.Invoke(building.Score);
    }

    /// <summary>The hole killed <paramref name="player"/>.</summary>
    public virtual void Kill(BaseHole player)
    {
        KillFlag++;
        KillCount++;
        DeadPlayer = player;
    }

    /// <summary>The hole was killed by <paramref name="player"/>: hidden, the killer credited, revival scheduled.</summary>
    public virtual void IsKilled(BaseHole player)
    {
        KillFlag = 0;
        AttAckPlayer = player;
        IsDead = true;
        ShowParts(false);
        _addScore = HoleLevel * 5 + 5;
        player.Score += _addScore;
        Invoke(nameof(Resurrection), ResurrectionDelay);
    }

    public virtual void Resurrection()
    {
        IsDead = false;
        ShowParts(true);
    }

    private void ShowParts(bool visible)
    {
        BlackHole?.SetActive(visible);
        HoleSkin?.SkinObj?.SetActive(visible);
        PlayerNameLab?.SceneObject.SetActive(visible);
    }

    protected virtual void UpLevel()
    {
        HoleLevel++;
        CurLevelExp = UpLevelExp;
        SetHole(HoleLevel);
        MoveSpeed = (HoleLevel - 1) * 0.5f + 10f;
        if (_trTongzi != null)
        {
            var p = Transform.Position;
            _trTongzi.Position = new Vector3(p.X, -0.1f, p.Z);
        }
    }

    /// <summary>Puts the hole on <paramref name="layer"/>; its trigger volume goes on the trigger layer.</summary>
    public void SetLayer(int layer)
    {
        Layer = layer;
        ApplyLayer(Transform, layer);
    }

    private static void ApplyLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = t.SceneObject.Name == "ColliderTrigger" ? HoleLayers.Trigger : layer;
        for (int i = 0; i < t.ChildCount; i++) ApplyLayer(t.GetChild(i), layer);
    }

    public void SetPlayerName(string playerName)
    {
        UserName = playerName;
        if (PlayerNameLab == null) return;
        PlayerNameLab.Content = playerName;
        PlayerNameLab.Color = SkinColor;
    }

    public void AddSkin(string skinName, string skinColor)
    {
        ColorStr = skinColor;
        HoleSkin = SceneObject.AddComponent<HoleSkin>();
        HoleSkin.Change(this, skinName);
        SkinColor = ConvertToColor(skinColor);
    }

    /// <summary>Shows or hides the crown.</summary>
    public void ActiveHuangguan(bool state) => HuangguanObj?.SetActive(state);

    private static Color ConvertToColor(string colorString)
    {
        // A colour that does not read stays white rather than failing the hole.
        if (!int.TryParse(colorString.Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            Log.Error("hole colour is not RRGGBB: " + colorString);
            return Color.White;
        }
        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }

    // ---- growth -------------------------------------------------------------------------------

    /// <summary>Scales the model uniformly to <paramref name="size"/> over <see cref="GrowDuration"/> with the tweens' default easing.</summary>
    private void GrowModelTo(float size)
    {
        if (ModeObj == null) return;
        ModeObj.Transform.TweenScale(size, GrowDuration);
    }
}
