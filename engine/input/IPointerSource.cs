namespace Sawdust.Engine.Input;

/// <summary>Where the pointer's raw state comes from: the window's mouse and touch screen, or a script.</summary>
public interface IPointerSource
{
    /// <summary>Fills <paramref name="sample"/> with the state for the frame that begins now.</summary>
    /// <remarks>Called once per frame in the input phase, after <see cref="PointerSample.BeginFrame"/>.</remarks>
    void Poll(PointerSample sample);
}
