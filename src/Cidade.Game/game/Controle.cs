using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>
/// The player's vitals: health and hunger (and the stamina and thirst meters nobody reads yet),
/// kept process-wide so a supply point or the HUD reads and changes them without a reference.
/// Hunger runs down one unit a second; once it is empty the player starves, losing half a point
/// of health every 3 seconds, and at zero health the death screen comes up. The bars show both.
/// </summary>
public sealed class Controle : Component
{
    public static float VidaCheia = 100f;
    public static float EstaminaCheia = 100f;
    /// <summary>A full stomach: seconds of food.</summary>
    public static float FomeCheia = 500f;
    public static float SedeCheia = 100f;
    public static float velocidadeEstamina = 250f;
    public static float VidaAtual;
    public static float EstaminaAtual;
    public static float FomeAtual;
    public static float SedeAtual;

    /// <summary>Seconds between two bites of starvation.</summary>
    public const float StarvationInterval = 3f;
    /// <summary>Share of full health one bite of starvation takes.</summary>
    public const float StarvationHealthShare = 0.005f;
    /// <summary>Share of full stamina one bite of starvation takes.</summary>
    public const float StarvationStaminaShare = 0.1f;

    /// <summary>The death screen.</summary>
    public SceneObject? Canvas1;
    public Image? BarraVida;
    public Image? BarraFome;

    /// <summary>Seconds starved since the last bite.</summary>
    public float starvationTimer;

    private bool enabledOnce;
    // The death is told once; health coming back above zero (a clinic, a new scene) re-arms it.
    private bool deathReported;

    /// <summary>Whether the player has died (health at or below zero).</summary>
    public static bool Morto => VidaAtual <= 0f;

    /// <summary>
    /// Whether the player of <paramref name="engine"/>'s scene is dead: a <see cref="Controle"/> keeps
    /// the vitals there and health is at or below zero. Without one (a test ground, the garage)
    /// nobody is dead, whatever the process-wide values say.
    /// </summary>
    public static bool PlayerDead(Engine engine) => Morto && engine.FindFirst<Controle>() is { IsActiveAndEnabled: true };

    /// <summary>Refills every meter: a new life.</summary>
    public static void Reset()
    {
        VidaAtual = VidaCheia;
        EstaminaAtual = EstaminaCheia;
        FomeAtual = FomeCheia;
        SedeAtual = SedeCheia;
    }

    /// <summary>
    /// Starts this life with the bars at the given shares of full (0..1; outside is clamped, not a
    /// number means full), instead of full: a tester's way to the hungry and dying screens
    /// without waiting twenty minutes. Health at zero brings the death screen at the next step.
    /// </summary>
    public void StartWith(float healthShare, float hungerShare)
    {
        enabledOnce = true;
        Reset();
        VidaAtual = VidaCheia * Share(healthShare);
        FomeAtual = FomeCheia * Share(hungerShare);
        starvationTimer = 0f;
    }

    private static float Share(float share) => float.IsFinite(share) ? Math.Clamp(share, 0f, 1f) : 1f;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        Reset();
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (!float.IsFinite(VidaAtual)) VidaAtual = VidaCheia;
        if (!float.IsFinite(FomeAtual)) FomeAtual = FomeCheia;

        if (VidaAtual >= VidaCheia)
        {
            VidaAtual = VidaCheia;
            deathReported = false;
        }
        else if (VidaAtual <= 0f)
        {
            VidaAtual = 0f;
            if (!deathReported)
            {
                deathReported = true;
                Log.Info("Morreu");
            }
            if (Canvas1.IsAlive() && !Canvas1.ActiveSelf) Canvas1.SetActive(true);
        }
        else deathReported = false;

        FomeAtual -= dt;
        if (FomeAtual >= FomeCheia) FomeAtual = FomeCheia;
        if (FomeAtual > 0f) starvationTimer = 0f;
        else
        {
            FomeAtual = 0f;
            starvationTimer += dt;
            // Summed 0.02 s steps fall a hair short of 3 s after 150 of them: without the slack a
            // bite would come every 151 steps and death 4 s late.
            if (starvationTimer >= StarvationInterval - 1e-4f)
            {
                VidaAtual -= VidaCheia * StarvationHealthShare;
                EstaminaAtual -= EstaminaCheia * StarvationStaminaShare;
                starvationTimer = 0f;
            }
        }

        if (BarraVida.IsAlive()) BarraVida.FillAmount = Fraction(VidaAtual, VidaCheia);
        if (BarraFome.IsAlive()) BarraFome.FillAmount = Fraction(FomeAtual, FomeCheia);
    }

    private static float Fraction(float value, float full) => full > 0f ? value / full : 0f;
}
