namespace Quorvex;

/// <summary>
/// Where things may stand on the planet: sphere angles to points, the scenery grid, free points
/// for new holes in the patch that faces −Z, position ids, and the table of busy positions.
/// </summary>
public sealed class PositionManager : Component
{
    public readonly record struct BusyPos(int id, BaseObj baseObj);

    private const float HalfPi = MathF.PI / 2f;

    public static PositionManager? Inst;

    private float latitude;
    private float longitude = 0f; // nothing moves the base longitude
    private float currCenterLatitude;
    private float currCenterLongitude;
    private int POSINDEX;
    private readonly Dictionary<int, BusyPos> workingPosDict = new();

    public float startLatitudeValue = 0.3f;
    public float endLatitudeRate = 0.8f;
    public float leftRightLongitudeRate = 0.5f;
    [Required] public BaseObj? refObj;

    // The patch's points depend only on the tuning and the radius: they are worked out once and
    // tested afresh on every draw, because busy objects move with the spinning planet.
    private Vec3[] _patch = Array.Empty<Vec3>();
    private float _patchStart = float.NaN, _patchEnd = float.NaN, _patchSide = float.NaN, _patchRadius = float.NaN;
    private readonly List<Vec3> _candidates = new();
    private Vec3[] _busyPos = new Vec3[64];
    private float[] _busyRadius = new float[64];

    /// <summary>How many positions are busy now.</summary>
    public int BusyCount => workingPosDict.Count;
    /// <summary>The busy table, for checks from outside (tests, tools).</summary>
    public IReadOnlyDictionary<int, BusyPos> BusyPositions => workingPosDict;
    /// <summary>Every point of the spawn patch, free or not.</summary>
    public IReadOnlyList<Vec3> PatchPoints => Patch();
    /// <summary>The last id issued.</summary>
    public int LastId => POSINDEX;

    private float Radius => refObj != null ? refObj.radius : 0f;

    protected override void OnCreate()
    {
        Inst = this;
        UpdateData();
    }

    public List<Vec3> GetAllPos()
    {
        var list = new List<Vec3>(806);
        var r = Radius;
        const float aEnd = HalfPi - 0.1f;
        const float bEnd = MathF.PI - 0.1f;
        for (var a = 0.2f; a < aEnd; a += 0.1f)
            for (var b = -MathF.PI; b < bEnd; b += 0.1f)
                list.Add(GetPosition(r, a + currCenterLatitude, b + currCenterLongitude));
        return list;
    }

    public int GetRandomPos(out Vec3 pos, float needRadius)
    {
        pos = Vec3.Zero;
        var patch = Patch();
        SnapshotBusy();
        var list = _candidates;
        list.Clear();
        for (var i = 0; i < patch.Length; i++)
            if (ClearOfBusy(patch[i], needRadius)) list.Add(patch[i]);
        if (list.Count == 0) return -1;

        var rng = World.NewClockSeededGenerator();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var j = rng.Next(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        pos = list[0];
        POSINDEX++;
        return POSINDEX;
    }

    public bool PositionValid(Vec3 pos, float needRadius)
    {
        foreach (var entry in workingPosDict)
        {
            var obj = entry.Value.baseObj;
            if (Vec3.Distance(pos, obj.Transform.Position) < obj.radius + needRadius) return false;
        }
        return true;
    }

    public int MarkPos()
    {
        POSINDEX++;
        return POSINDEX;
    }

    public void MakePosWorking(int id, BaseObj baseObj)
    {
        if (workingPosDict.ContainsKey(id)) return;
        workingPosDict.Add(id, new BusyPos(id, baseObj));
    }

    public void MakePosFinished(int id) => workingPosDict.Remove(id);

    private static Vec3 GetPosition(float radius, float latitude, float longitude)
    {
        var s = MathF.Sin(latitude);
        return new Vec3(radius * s * MathF.Cos(longitude), radius * MathF.Cos(latitude), radius * s * MathF.Sin(longitude));
    }

    private void UpdateData()
    {
        latitude = Math.Clamp(latitude, 0f, HalfPi);
        currCenterLatitude = latitude - HalfPi;
        currCenterLongitude = longitude + HalfPi;
    }

    private Vec3[] Patch()
    {
        var r = Radius;
        if (_patchStart == startLatitudeValue && _patchEnd == endLatitudeRate && _patchSide == leftRightLongitudeRate && _patchRadius == r)
            return _patch;
        var points = new List<Vec3>(640);
        var aEnd = endLatitudeRate * HalfPi;
        var bStart = -leftRightLongitudeRate * HalfPi;
        var bEnd = leftRightLongitudeRate * HalfPi;
        for (var a = startLatitudeValue; a < aEnd; a += 0.05f)
            for (var b = bStart; b < bEnd; b += 0.05f)
                points.Add(GetPosition(r, a + currCenterLatitude, b + currCenterLongitude));
        _patch = points.ToArray();
        (_patchStart, _patchEnd, _patchSide, _patchRadius) = (startLatitudeValue, endLatitudeRate, leftRightLongitudeRate, r);
        return _patch;
    }

    /// <summary>Where every busy object stands now, read once per draw instead of once per candidate.</summary>
    private void SnapshotBusy()
    {
        if (_busyPos.Length < workingPosDict.Count)
        {
            _busyPos = new Vec3[workingPosDict.Count * 2];
            _busyRadius = new float[workingPosDict.Count * 2];
        }
        var n = 0;
        foreach (var entry in workingPosDict)
        {
            var obj = entry.Value.baseObj;
            _busyPos[n] = obj.Transform.Position;
            _busyRadius[n] = obj.radius;
            n++;
        }
        _busyCount = n;
    }

    private int _busyCount;

    private bool ClearOfBusy(Vec3 pos, float needRadius)
    {
        var positions = _busyPos;
        var radii = _busyRadius;
        for (var i = 0; i < _busyCount; i++)
            if (Vec3.Distance(pos, positions[i]) < radii[i] + needRadius) return false;
        return true;
    }
}
