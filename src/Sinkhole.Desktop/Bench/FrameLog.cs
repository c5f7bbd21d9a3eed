using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;

namespace Sinkhole.Desktop.Bench;

/// <summary>
/// One row a bench frame: its phase times and what happened in it that could make it slow (a collection, text pictures
/// made, prop cells rebuilt, a look over the city for what hides the hole, kills, respawns, the leaderboard's order
/// changing). Rows are kept in memory while the bench runs and written as CSV at the end, so writing costs no frame.
/// </summary>
internal sealed class FrameLog
{
    public const string Header =
        "frame,totalMs,tickMs,sceneMs,uiMs,swapMs,gcGen,gcPauseMs,picturesMade,picturesDrawn,outlinedCopies,uiElements,rebuiltCells,movingProps,"
        + "sightLooks,sightSpared,sightMs,kills,deaths,respawns,boardMoves,topMoves,drawCalls,instances";

    private readonly Row[] _rows;
    private int _count;
    // The holes' order by score at the last frame, to tell when the leaderboard reorders.
    private int[] _order = Array.Empty<int>();
    private int[] _scratch = Array.Empty<int>();
    private int _kills, _deaths, _alive = -1, _looks, _spared;
    private double _lookMs;
    private HoleSight? _sight;

    public FrameLog(int frames) { _rows = new Row[frames]; }

    private struct Row
    {
        public double Total, Tick, Scene, Ui, Swap, GcPause, SightMs;
        public int GcGen, Made, Drawn, Copies, Elements, Rebuilt, Moving, Looks, Spared, Kills, Deaths, Respawns, BoardMoves, TopMoves, Calls, Instances;
    }

    /// <summary>The board's shown lines: a reorder among them is what the player sees move.</summary>
    public int TopLines { get; init; } = Sinkhole.Game.Scenes.MatchUi.LeaderboardLines;

    public void Add(World world, double total, double tick, double scene, double ui, int gcGen, double gcPause, UiText text, int uiElements,
        SceneRenderer renderer)
    {
        if (_count >= _rows.Length) return;
        ref var r = ref _rows[_count++];
        (r.Total, r.Tick, r.Scene, r.Ui, r.Swap) = (total, tick, scene, ui, Math.Max(0, total - tick - scene - ui));
        (r.GcGen, r.GcPause) = (gcGen, gcPause);
        (r.Made, r.Drawn, r.Copies, r.Elements) = (text.PicturesMade, text.PicturesDrawn, text.OutlinedCopies, uiElements);
        (r.Rebuilt, r.Moving) = (renderer.LastRebuiltCells, renderer.CacheStats.moving);
        (r.Calls, r.Instances) = (renderer.LastDrawCalls, renderer.LastInstances);

        if (_sight == null || _sight.IsDestroyed) { _sight = world.FindObjectOfType<HoleSight>(); _looks = _sight?.Looks ?? 0; _spared = _sight?.LooksSpared ?? 0; _lookMs = _sight?.LookMs ?? 0; }
        if (_sight != null)
        {
            (r.Looks, r.Spared, r.SightMs) = (_sight.Looks - _looks, _sight.LooksSpared - _spared, _sight.LookMs - _lookMs);
            (_looks, _spared, _lookMs) = (_sight.Looks, _sight.LooksSpared, _sight.LookMs);
        }

        var holes = Hole.InstanceArray;
        int kills = 0, deaths = 0, alive = 0;
        foreach (var h in holes) { kills += h.kill; deaths += h.dead; if (!h.isDead) alive++; }
        if (_alive >= 0)
        {
            r.Kills = Math.Max(0, kills - _kills);
            r.Deaths = Math.Max(0, deaths - _deaths);
            r.Respawns = Math.Max(0, alive - _alive + r.Deaths);
        }
        (_kills, _deaths, _alive) = (kills, deaths, alive);

        // The holes by score, highest first (a handful: insertion sort, nothing allocated once the arrays fit).
        if (_scratch.Length != holes.Count) { _scratch = new int[holes.Count]; _order = new int[holes.Count]; for (int i = 0; i < _order.Length; i++) _order[i] = i; }
        for (int i = 0; i < holes.Count; i++)
        {
            int j = i;
            while (j > 0 && holes[_scratch[j - 1]].score < holes[i].score) { _scratch[j] = _scratch[j - 1]; j--; }
            _scratch[j] = i;
        }
        for (int i = 0; i < _scratch.Length; i++)
            if (_scratch[i] != _order[i]) { r.BoardMoves++; if (i < TopLines) r.TopMoves++; }
        (_order, _scratch) = (_scratch, _order);
    }

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        if (!FileChecks.IsPlainFile(full, missingIsFine: true)) { Log.Error($"Bench log not written: {full} is not a file."); return; }
        var inv = CultureInfo.InvariantCulture;
        try
        {
            using var w = new StreamWriter(full);
            w.WriteLine(Header);
            for (int i = 0; i < _count; i++)
            {
                var r = _rows[i];
                w.WriteLine(string.Join(",",
                    i.ToString(inv), r.Total.ToString("0.###", inv), r.Tick.ToString("0.###", inv), r.Scene.ToString("0.###", inv),
                    r.Ui.ToString("0.###", inv), r.Swap.ToString("0.###", inv), r.GcGen.ToString(inv), r.GcPause.ToString("0.###", inv),
                    r.Made.ToString(inv), r.Drawn.ToString(inv), r.Copies.ToString(inv), r.Elements.ToString(inv), r.Rebuilt.ToString(inv),
                    r.Moving.ToString(inv), r.Looks.ToString(inv), r.Spared.ToString(inv), r.SightMs.ToString("0.###", inv), r.Kills.ToString(inv),
                    r.Deaths.ToString(inv), r.Respawns.ToString(inv), r.BoardMoves.ToString(inv), r.TopMoves.ToString(inv),
                    r.Calls.ToString(inv), r.Instances.ToString(inv)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Bench log could not be written to {full}: {e.Message}");
        }
    }
}
