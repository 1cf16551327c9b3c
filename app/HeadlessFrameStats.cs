using System.Diagnostics;
using System.Globalization;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;

namespace Sawdust.App;

/// <summary>
/// Frame figures of a headless run, written as one debug-log line when disposed (so at whatever exit the run takes):
/// frames, game and wall seconds, their ratio, the median frame time, and the managed bytes allocated per frame —
/// for the first frame (the level's start hooks), over all frames, and over the later frames with no cut under way (no
/// live, locked, uncut <see cref="Cutable"/> at the frame's start or end). The frame in which the level starts (its
/// objects are built) and the one in which it ends (the result screen is built) are the level's set-up and wind-down,
/// not play: they are left out of those later frames and reported on their own. The scene's size at the end (objects,
/// cut pieces, drawn triangles) names how heavy it was.
/// </summary>
/// <remarks>
/// Call <see cref="FrameStart"/> at the top of every frame: it closes the previous frame and opens the next one, so
/// the frame's end needs no call of its own. The cut check walks the scene outside the measured span and allocates
/// nothing itself; the bytes are those of the current thread (the physics workers' are not counted).
/// </remarks>
internal sealed class HeadlessFrameStats(Scene scene) : IDisposable
{
    private readonly List<long> bytes = new(8192);
    private readonly List<long> quietBytes = new(8192);
    private readonly List<long> ticks = new(8192);
    private readonly List<Cutable> cutables = new(64);
    private readonly List<Renderer> renderers = new(256);
    private long frameStartBytes, frameStartTicks, firstTicks, wallTicks, levelStartBytes = -1, levelEndBytes = -1;
    private bool open, cutAtStart, startedAtStart, endedAtStart;

    /// <summary>Ends the frame in progress (if any) and starts measuring a new one.</summary>
    public void FrameStart()
    {
        CloseFrame();
        cutAtStart = CutUnderWay();
        (startedAtStart, endedAtStart) = LevelState();
        open = true;
        frameStartTicks = Stopwatch.GetTimestamp();
        if (ticks.Count == 0) firstTicks = frameStartTicks;
        frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the last frame and writes the summary to the scene's debug log.</summary>
    public void Dispose()
    {
        CloseFrame();
        scene.Log.Write(Summary());
    }

    private void CloseFrame()
    {
        if (!open) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - frameStartBytes;
        long now = Stopwatch.GetTimestamp();
        open = false;
        bytes.Add(allocated);
        ticks.Add(now - frameStartTicks);
        wallTicks = now - firstTicks;
        // The first frame runs the level's start hooks (template catalogue, mesh copies): reported on its own, as are
        // the frames in which the level starts and ends.
        (bool started, bool ended) = LevelState();
        if (started && !startedAtStart) levelStartBytes = Math.Max(levelStartBytes, 0) + allocated;
        else if (ended && !endedAtStart) levelEndBytes = Math.Max(levelEndBytes, 0) + allocated;
        else if (bytes.Count > 1 && !cutAtStart && !CutUnderWay()) quietBytes.Add(allocated);
    }

    private static (bool Started, bool Ended) LevelState()
    {
        GameManager? game = GameManager.Instance;
        return game is null ? (false, false) : (game.IsGameStarted, game.IsGameEnded);
    }

    private bool CutUnderWay()
    {
        cutables.Clear();
        scene.FindComponents(cutables);
        for (int i = 0; i < cutables.Count; i++)
        {
            if (cutables[i].IsLocked && !cutables[i].IsCut) return true;
        }
        return false;
    }

    private string Summary()
    {
        int frames = bytes.Count;
        if (frames == 0) return "headless: no frames run";
        double game = frames * (double)Engine.Runtime.GameLoop.HeadlessFrameSeconds;
        double wall = wallTicks / (double)Stopwatch.Frequency;
        double medianMs = Median(ticks) * 1000.0 / Stopwatch.Frequency;
        int quietAllocating = 0;
        long quietTotal = 0, quietMax = 0;
        for (int i = 0; i < quietBytes.Count; i++)
        {
            if (quietBytes[i] > 0) quietAllocating++;
            quietTotal += quietBytes[i];
            quietMax = Math.Max(quietMax, quietBytes[i]);
        }
        double process = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        (int objects, int pieces) = CountObjects();
        long triangles = CountTriangles();
        return string.Create(CultureInfo.InvariantCulture,
            $"headless: {frames} frames, {game:0.0} game s in {wall:0.00} wall s = {game / wall:0.0}x real time "
            + $"({process:0.00} s since the process started), median frame {medianMs:0.000} ms; "
            + $"managed bytes per frame: first {bytes[0]}, median {Median(bytes)}, mean {Sum(bytes) / frames}; later frames without a cut under way: {quietBytes.Count}, "
            + $"median {Median(quietBytes)}, mean {(quietBytes.Count > 0 ? quietTotal / quietBytes.Count : 0)}, largest {quietMax}, {quietAllocating} allocating; "
            + $"level start {Figure(levelStartBytes)}, level end {Figure(levelEndBytes)}; "
            + $"at the end {objects} objects, {pieces} cut pieces, {triangles} triangles drawn");
    }

    private (int Objects, int Pieces) CountObjects()
    {
        int objects = 0, pieces = 0;
        for (int i = 0; i < scene.RootCount; i++) Count(scene.GetRoot(i).Transform, ref objects, ref pieces);
        return (objects, pieces);
    }

    private static void Count(Transform t, ref int objects, ref int pieces)
    {
        if (t.SceneObject.IsDestroyed || !t.SceneObject.ActiveInHierarchy) return;
        objects++;
        if (t.SceneObject.Layer == Cutable.CutPieceLayer && t.Parent is null) pieces++;
        for (int i = 0; i < t.ChildCount; i++) Count(t.GetChild(i), ref objects, ref pieces);
    }

    private long CountTriangles()
    {
        renderers.Clear();
        scene.FindComponents(renderers);
        long n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].IsActiveAndEnabled && renderers[i].DrawnMesh is Mesh m) n += m.TriangleCount;
        }
        return n;
    }

    // A transition frame's bytes, or "none" when the run had no such frame.
    private static string Figure(long value) => value < 0 ? "none" : value.ToString(CultureInfo.InvariantCulture);

    private static long Median(List<long> values)
    {
        if (values.Count == 0) return 0;
        long[] sorted = [.. values];
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static long Sum(List<long> values)
    {
        long s = 0;
        for (int i = 0; i < values.Count; i++) s += values[i];
        return s;
    }
}
