namespace Korvane.AR.Cloud;

/// <summary>Called with the body of a cloud request's answer.</summary>
public delegate void CloudRequestCallback(string text);
