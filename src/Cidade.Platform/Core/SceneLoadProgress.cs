namespace Cidade.Platform.Core;

/// <summary>How far a scene build has got, for a loading screen.</summary>
/// <param name="Scene">The scene being built.</param>
/// <param name="Fraction">0 at the start, 1 once built and started.</param>
/// <param name="Stage">What is being built now, in a few words ("streets", "parked cars").</param>
/// <param name="ElapsedSeconds">Wall-clock seconds since the build began.</param>
public readonly record struct SceneLoadProgress(string Scene, float Fraction, string Stage, double ElapsedSeconds);
