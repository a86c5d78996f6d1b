namespace Korvane.Platform.Tracking;

/// <summary>What the device's camera has; camera image rows are padded to a whole number of <paramref name="RowAlignment"/> bytes.</summary>
public readonly record struct BackendCapabilities(bool Torch, bool ContinuousFocus, bool TriggeredFocus, bool FrontCamera, int RowAlignment = 1);
