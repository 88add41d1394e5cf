using System.Globalization;
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// A computer-controlled hole. Every few seconds it picks a target (a weaker hole within reach, a building it
/// can swallow, or a random spot) and drives straight at it. The match's AI profile (a row of "Config/ai")
/// sets its appetite, and a rubber band tunes it to the player: a robot far ahead of the player loses
/// interest in buildings, and the others feed the leading robot while it is not far enough ahead. Some
/// robots first drive to one of the city's two rally points. Robots act only while holes may move; their
/// thinking (every 0.1 s) runs regardless.
/// </summary>
public class Robot : BaseHole
{
    /// <summary>Seconds between two thoughts of the AI, and how many it has in a match (about 120 s).</summary>
    private const float ThinkPeriod = 0.1f;
    private const float ThinkCount = 1200f;

    /// <summary>Holes farther than this are never chosen as prey.</summary>
    private const float PreyReach = 40f;

    /// <summary>How many recent targets a robot keeps from choosing again.</summary>
    private const int LockedPrey = 5;
    private const int LockedBuildings = 4;

    public RobotType RType = RobotType.High;
    public Vector3 TargetPosition;

    /// <summary>What the robot chases (a building, a hole or a rally point); <see cref="TargetPosition"/> follows it.</summary>
    public Transform? Target;

    /// <summary>The last draw of <see cref="SetAction"/>, 0 … 99.</summary>
    public int RandAction;

    public int AttackPlayerOdds;
    public int AttackBuildingOdds;
    public bool IsFindPark;
    public int SelfKillLevel;
    public int SelfKillScore;
    public int OddsScore;
    public float OddsIndex;

    /// <summary>Seconds left for the current action.</summary>
    public float ActionLimitTime = 5f;

    /// <summary>Driving to a rally point; no new action is chosen meanwhile.</summary>
    public bool LookRes;

    /// <summary>Driving into the leading robot to feed it.</summary>
    public bool IsSelfKill;

    /// <summary>Targets chosen recently (buildings, holes and empty entries), oldest first.</summary>
    public List<Transform?> LockBuildings = new();

    /// <summary>The buildings small enough for the robot's size.</summary>
    public List<Transform> ChaseBuildings = new();

    public Vector3 LastPosition;
    public float MoveTime;

    /// <summary>The robot's own number, 1001 to 1006.</summary>
    public new int Number;

    /// <summary>Time spent close to the target.</summary>
    public float NextTime;

    private Player? _player;
    private Vector3 _offSet;
    private float _angle;
    private Vector3 _normalizedPoint;
    private new float _tmpDistance;

    // Reused while choosing, so thinking allocates nothing.
    private readonly List<DistanceData> _candidates = new();
    private static readonly Comparison<DistanceData> ByDistance = ToCompare;
    private static readonly Predicate<Transform> Gone = t => t == null || !t.SceneObject.ActiveInHierarchy;
    private Action<float>? _aiAction;

    protected override void OnCreated()
    {
        base.OnCreated();
        ChaseBuildings = ScenePool.GetEateBuildings(HoleRadius);
    }

    protected override void OnFirstTick()
    {
        SetHole(HoleLevel);
        _player = PlayerPool.Player;
        SetAiConfig(CommonData.AiFlag);
        _aiAction ??= AiAction;
        SceneObject.AddComponent<STimer>().StartTimer(ThinkCount, ThinkPeriod, _aiAction);
        if (IsFindPark) WalkToRes(Number % 2);
    }

    private void SetAiConfig(string key)
    {
        var table = ConfigMgr.AiConfig;
        int type = (int)RType;
        if (Value(table, key, 1, type) is { } park) IsFindPark = park == "1";
        AttackPlayerOdds = IntValue(table, key, 2, type, AttackPlayerOdds);
        AttackBuildingOdds = IntValue(table, key, 3, type, AttackBuildingOdds);
        SelfKillLevel = IntValue(table, key, 4, type, SelfKillLevel);
        SelfKillScore = IntValue(table, key, 5, type, SelfKillScore);
        OddsScore = IntValue(table, key, 6, type, OddsScore);
        if (Value(table, key, 7, type) is { } index)
        {
            if (CSVHelper.TryParseFloat(index, out var f)) OddsIndex = f;
            else Log.Error("Config " + ConfigMgr.AiPath + ": row " + key + " column 7 is not a number: \"" + index + "\"");
        }
    }

    /// <summary>The robot type's value of a "High|Middle|Lower" cell; null (logged) when the row, cell or value is missing.</summary>
    private static string? Value(Dictionary<string, string[]> table, string key, int column, int type)
    {
        if (!CSVHelper.TryGetCell(table, ConfigMgr.AiPath, key, column, out var cell)) return null;
        var values = cell.Split('|');
        if (type < values.Length) return values[type];
        Log.Error("Config " + ConfigMgr.AiPath + ": row " + key + " column " + column + " has no value " + type);
        return null;
    }

    private static int IntValue(Dictionary<string, string[]> table, string key, int column, int type, int fallback)
    {
        var text = Value(table, key, column, type);
        if (text is null) return fallback;
        if (CSVHelper.TryParseInt(text, out var v)) return v;
        Log.Error("Config " + ConfigMgr.AiPath + ": row " + key + " column " + column + " is not an integer: \"" + text + "\"");
        return fallback;
    }

    /// <summary>Drives to rally point <c>TrRes1</c> (0) or <c>TrRes2</c> (1) for up to 20 s.</summary>
    public void WalkToRes(int cnt)
    {
        LookRes = true;
        ActionLimitTime = 20f;
        var pool = SceneMgr.Instance.ScenePool;
        if (pool == null) return;
        if (cnt == 0) Target = pool.TrRes1;
        else if (cnt == 1) Target = pool.TrRes2;
    }

    private void AiAction(float time)
    {
        int playerScore = _player != null ? _player.Score : 0;
        var top = PlayerPool.GetFirstRobot();
        if (top != null && top.HoleLevel > SelfKillLevel && top.Score - playerScore < SelfKillScore && !IsSelfKill) SelfKill(top);
        int diff = Score - playerScore;
        // Never restored: a robot that ran far ahead stays off buildings.
        if (diff > OddsScore) AttackBuildingOdds = 100 - (int)(OddsIndex * diff);
    }

    /// <summary>Drives into <paramref name="robot"/> (the leader) for up to 10 s, to feed it.</summary>
    public void SelfKill(Robot robot)
    {
        IsSelfKill = true;
        Target = robot.Transform;
        ActionLimitTime = 10f;
    }

    protected override void OnTick()
    {
        if (!SceneMgr.IsCanMove) return;
        base.OnTick();
        MoveToTarget();
        MoveTime += Time.DeltaTime;
        if (MoveTime > 0.2f)
        {
            MoveTime = 0f;
            var p = Transform.Position;
            if (LastPosition.X == 0f || MathF.Abs(p.X - LastPosition.X) < 0.1f)
            {
                Log.Warning("Reset Action...");
                LastPosition = p;
                SetAction();
            }
        }
    }

    private void MoveToTarget()
    {
        float dt = Time.DeltaTime;
        ActionLimitTime -= dt;
        if (IsDead) return;
        if (ActionLimitTime <= 0f)
        {
            LookRes = false;
            IsSelfKill = false;
            SetAction();
        }
        if (Target != null)
        {
            TargetPosition = Target.Position;
            if (!Target.SceneObject.ActiveInHierarchy) SetAction();
        }
        var position = Transform.Position;
        _offSet = TargetPosition - position;
        _angle = MathF.Atan2(_offSet.X, _offSet.Z) * 57.29578f;
        var rotate = HoleSkin != null ? HoleSkin.TrRotate : null;
        if (rotate != null) rotate.LocalEulerAngles = new Vector3(0f, (_angle < 0f ? _angle + 360f : _angle) - 90f, 0f);
        _tmpDistance = Vector3.Distance(TargetPosition, position);
        float length = _offSet.Length();
        // On the target itself there is no direction to drive in.
        _normalizedPoint = length > 1e-5f ? _offSet / length * (MoveSpeed * dt) : Vector3.Zero;
        float reach = HoleRadius * 0.5f;
        if (_tmpDistance < reach)
        {
            float wait;
            if (HoleLevel <= 3)
            {
                _normalizedPoint /= 4f;
                wait = HoleRadius / MoveSpeed * 2f + 0.2f;
            }
            else
            {
                wait = reach / MoveSpeed;
            }
            NextTime += dt;
            if (NextTime > wait)
            {
                SetAction();
                LookRes = false;
                NextTime = 0f;
            }
        }
        Transform.Position = position + new Vector3(_normalizedPoint.X, 0f, _normalizedPoint.Z);
    }

    /// <summary>Chooses the next action with one draw: a weaker hole in reach, else a building, else a random spot.</summary>
    protected void SetAction()
    {
        if (LookRes) return;
        MoveSpeed = (HoleLevel - 1) * 0.5f + 10f;
        RandAction = RandomSource.Current.Range(0, 100);
        if (AttackPlayer() && RandAction < AttackPlayerOdds) ActionLimitTime = 3f;
        else if (AttackNearBuilding() && RandAction < AttackBuildingOdds) ActionLimitTime = 5f;
        else
        {
            Walk();
            ActionLimitTime = 3f;
        }
    }

    /// <summary>Heads for a random spot up to 30 units away on each axis.</summary>
    protected void Walk()
    {
        Target = null;
        var random = RandomSource.Current;
        var p = Transform.Position;
        TargetPosition = new Vector3(p.X + random.Range(-30, 30), 0f, p.Z + random.Range(-30, 30));
    }

    /// <summary>Targets the nearest weaker hole in reach; false (target kept) while already chasing a hole.</summary>
    protected bool AttackPlayer()
    {
        if (Target != null && Target.SceneObject.GetComponent<BaseHole>() != null) return false;
        Target = GetNearestPlayer();
        return Target != null;
    }

    protected bool AttackNearBuilding()
    {
        Target = GetNearestBuilding();
        return Target != null;
    }

    private Transform? GetNearestPlayer()
    {
        _candidates.Clear();
        var holes = PlayerPool.GetPlayers();
        var here = Transform.Position;
        for (int i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            if (h == null) continue;
            // A dead hole is passed over only once it was chosen already.
            if (h.IsDead && LockBuildings.Contains(h.Transform)) continue;
            float d = Vector3.Distance(h.Transform.Position, here);
            if (d < PreyReach) _candidates.Add(new DistanceData(h.Transform, d));
        }
        _candidates.Sort(ByDistance);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var tr = _candidates[i].tr;
            var hole = tr.SceneObject.GetComponent<BaseHole>();
            if (hole == null || hole.HoleLevel >= HoleLevel) continue;
            LockBuildings.Add(tr);
            if (LockBuildings.Count > LockedPrey) LockBuildings.RemoveAt(0);
            return tr;
        }
        return null;
    }

    private Transform? GetNearestBuilding()
    {
        ChaseBuildings.RemoveAll(Gone);
        var here = Transform.Position;
        float limit = HoleLevel > 1 ? HoleRadius * 2f / 3f : 0.6f;
        // The nearest one small enough, found in one pass: sorting the whole list of thousands first cost a
        // robot most of its thinking.
        Transform? result = null;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < ChaseBuildings.Count; i++)
        {
            var t = ChaseBuildings[i];
            if (LockBuildings.Contains(t)) continue;
            var building = t.SceneObject.GetComponent<BaseBuilding>();
            if (building == null || !(building.EatedSize < HoleRadius) || !(building.EatedSize < limit)) continue;
            float d = Vector3.Distance(t.Position, here);
            if (d < nearest)
            {
                nearest = d;
                result = t;
            }
        }
        LockBuildings.Add(result);
        if (LockBuildings.Count > LockedBuildings || ChaseBuildings.Count < LockBuildings.Count) LockBuildings.RemoveAt(0);
        return result;
    }

    private static int ToCompare(DistanceData left, DistanceData right) =>
        left.Distance < right.Distance ? -1 : left.Distance > right.Distance ? 1 : 0;

    protected override void UpLevel()
    {
        base.UpLevel();
        ChaseBuildings = ScenePool.GetEateBuildings(HoleRadius);
    }

    public override void Resurrection()
    {
        base.Resurrection();
        var random = RandomSource.Current;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + random.Range(-30, 30), 0f, p.Z + random.Range(-30, 30));
    }
}
