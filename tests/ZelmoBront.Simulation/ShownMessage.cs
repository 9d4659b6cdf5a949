namespace ZelmoBront.Simulation;

/// <summary>A message shown in one of the two self-hiding message popups.</summary>
public sealed record ShownMessage(double Time, string Popup, string Text, float Duration);
