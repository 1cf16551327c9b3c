using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Cutting;

/// <summary>
/// The level's cutting machine: takes every cutable whose collider enters the saw's trigger volume, decides at once
/// whether it was the right object, pulls it to the cut point while it shakes and sparks, and has it cut on arrival.
/// </summary>
/// <remarks>
/// <para>One object is cut at a time: taking a second object while the first is still on its way puts the first onto
/// the cut point at once, which cuts it. A wrong object costs the saw one point of health when it is taken.</para>
/// <para>The pulling is done by <see cref="CutUntilPosition"/>, an approach component on the cut-point object: the saw
/// moves it to the object's x and y (it keeps its own z) and sets its speed to the object's cutting speed.</para>
/// </remarks>
public class SawController : Component
{
    /// <summary>Length of the vibration while an object is cut, in milliseconds; the cut cancels it earlier.</summary>
    public const int DefaultVibrationMilliseconds = 6000;

    /// <summary>The approach component on the cut-point object.</summary>
    public ObjectComeToThis? CutUntilPosition;

    /// <summary>Shake a taken object until it is cut. Default value: true.</summary>
    public bool ShakeObjectsDuringCutting = true;

    /// <summary>Spark effect for metal objects, switched on and off.</summary>
    public SceneObject? MetalEffect;

    /// <summary>Spark effect for wooden objects.</summary>
    public SceneObject? WoodEffect;

    /// <summary>Spark effect for concrete objects.</summary>
    public SceneObject? ConcreteEffect;

    /// <summary>Spark effect for plastic objects.</summary>
    public SceneObject? PlasticEffect;

    /// <summary>The spark effect selected last; an object of another material keeps it.</summary>
    public SceneObject? CutEffect { get; private set; }

    /// <summary>Vibrate the device while an object is being cut. Default value: false.</summary>
    public bool VibrateWhileCutting;

    /// <summary>
    /// Milliseconds of the short shake (the camera's, on the desktop) when a taken object is cut through, so the cut is
    /// felt; 0 for none. Default value: 0.
    /// </summary>
    public int CutShakeMilliseconds;

    /// <summary>
    /// Milliseconds game time stands still when a taken object is cut through (a hit-stop, on the clock, so runs and
    /// replays stay exact); 0 for none. Default value: 0.
    /// </summary>
    public int HitStopMilliseconds;

    /// <summary>Play the engine and cut sounds. Default value: true.</summary>
    public bool PlaySoundWhileCutting = true;

    /// <summary>Normal of the cutting plane, world axes; the plane passes through the saw's position.</summary>
    public Vector3 CutDirection;

    /// <summary>
    /// Normal of the cutting plane in the saw's own axes; when set (not zero), the saw turns it by its world rotation
    /// into <see cref="CutDirection"/> at its creation and at every take, so a turned saw cuts across its own blade
    /// without a hand-worked world direction. Default value: zero (use <see cref="CutDirection"/> as it is).
    /// </summary>
    public Vector3 LocalCutDirection;

    /// <summary>The health on this object, found at the creation hook; a wrong object lowers it.</summary>
    public HealthController? health { get; private set; }

    /// <summary>Raised when the saw has taken an object.</summary>
    public event Action? OnCut;

    /// <summary>Raised when the taken object is one that the level requires.</summary>
    public event Action? OnSuccessfulCut;

    /// <summary>Raised when the taken object is not required.</summary>
    public event Action? OnFailedCut;

    protected override void Created()
    {
        FollowLocalCutDirection();
        health = GetComponent<HealthController>();
        if (health is not null) OnFailedCut += health.DecreaseHealth;
        DeactivateSparkEffect();
        if (VibrateWhileCutting) OnCut += Vibrate;
    }

    /// <summary>Sets <see cref="CutDirection"/> from <see cref="LocalCutDirection"/> and the saw's world rotation, when that is set.</summary>
    public void FollowLocalCutDirection()
    {
        if (LocalCutDirection != Vector3.Zero) CutDirection = Transform.TransformDirection(LocalCutDirection);
    }

    /// <summary>Takes a cutable that is not locked yet; anything else entering the volume is ignored.</summary>
    protected override void TriggerEntered(Collider other)
    {
        Cutable? cutable = other.SceneObject.GetComponent<Cutable>();
        if (cutable is null || cutable.IsLocked) return;
        // Once a panel covers the level (its result, the pause menu) the saw takes nothing more.
        if (UIManager.IsModalShownIn(Scene)) return;
        cutable.LockThis();
        if (CutUntilPosition.IsAlive() && CutUntilPosition.OtherObject.IsAlive()) CutUntilPosition.FinalizePosition();
        Cut(cutable);
    }

    /// <summary>
    /// The cut sequence of a taken object: kinematic, sparks of its material on, cut data set, shaking, pull to the cut
    /// point (sparks off and cut on arrival), the right-or-wrong decision, sounds, then <see cref="OnCut"/>.
    /// </summary>
    public void Cut(Cutable cutable)
    {
        ArgumentNullException.ThrowIfNull(cutable);
        cutable.GetComponent<PhysicsBodyController>()?.SetKinematicTrue();

        Enums.ObjectTypes type = cutable.IdValue?.Type ?? Enums.ObjectTypes.None;
        SetSparkEffect(type);
        ActivateSparkEffect();

        FollowLocalCutDirection();
        cutable.SetCutData(Transform, CutDirection);
        if (ShakeObjectsDuringCutting) cutable.AddObjectShaker();

        ObjectComeToThis? approach = CutUntilPosition.IsAlive() ? CutUntilPosition : null;
        if (approach is not null)
        {
            approach.FlushOnReachedDestination();
            approach.OtherObject = cutable.Transform;
            approach.SetThisObjectsAxisAsOthers(Enums.Axises.X);
            approach.SetThisObjectsAxisAsOthers(Enums.Axises.Y);
            approach.Speed = cutable.CuttingSpeed;
            approach.SetIsAvailableTrue();
            approach.OnReachedDestination += DeactivateSparkEffect;
            approach.OnReachedDestination += cutable.CutThis;
        }

        if (IsRequired(cutable)) OnSuccessfulCut?.Invoke();
        else OnFailedCut?.Invoke();

        if (PlaySoundWhileCutting)
        {
            SoundManager? sound = SoundManager.Instance;
            if (sound is not null && sound.Scene == Scene)
            {
                sound.SetCliptoPlayAsCutSound(type);
                sound.PlayEngineStart();
                sound.PlayClipToDelayed(sound.EngineStartTime);
            }
        }

        // After the cutable's own reactions, which cancel the vibration of the pull.
        if (CutShakeMilliseconds > 0 || HitStopMilliseconds > 0) cutable.OnCut += ShakeOnCut;
        OnCut?.Invoke();
    }

    private void ShakeOnCut()
    {
        if (CutShakeMilliseconds > 0) Scene.Vibration.Vibrate(CutShakeMilliseconds);
        if (HitStopMilliseconds > 0) Scene.Clock.Hold(HitStopMilliseconds / 1000.0);
    }

    /// <summary>Switches the selected spark effect off, then selects the effect of wood, metal, plastic or concrete; other materials keep the selection.</summary>
    public void SetSparkEffect(Enums.ObjectTypes type)
    {
        DeactivateSparkEffect();
        switch (type)
        {
            case Enums.ObjectTypes.Wood: CutEffect = WoodEffect; break;
            case Enums.ObjectTypes.Metal: CutEffect = MetalEffect; break;
            case Enums.ObjectTypes.Plastic: CutEffect = PlasticEffect; break;
            case Enums.ObjectTypes.Concrete: CutEffect = ConcreteEffect; break;
        }
    }

    /// <summary>Switches the selected spark effect on; nothing when none is selected.</summary>
    public void ActivateSparkEffect()
    {
        if (CutEffect.IsAlive()) CutEffect.SetActive(true);
    }

    /// <summary>Switches the selected spark effect off; nothing when none is selected.</summary>
    public void DeactivateSparkEffect()
    {
        if (CutEffect.IsAlive()) CutEffect.SetActive(false);
    }

    private bool IsRequired(Cutable cutable)
    {
        ScoreManager? score = ScoreManager.Instance;
        return score.IsAlive() && score.Scene == Scene && cutable.IdValue is not null && score.IsRequired(cutable.IdValue);
    }

    private void Vibrate() => Scene.Vibration.Vibrate(DefaultVibrationMilliseconds);
}
