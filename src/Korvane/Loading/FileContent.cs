namespace Korvane.Loading;

/// <summary>What a downloaded file is, so that it is checked as the player will read it before it counts as had.</summary>
internal enum FileContent
{
    /// <summary>Nothing known to read it by: only refused when it is an HTML page.</summary>
    Unknown = 0,
    Picture,
    Sound,
    Package,
    Xml,
    Json,
    Pdf,
    Html,

    /// <summary>A target dataset's description (".xml").</summary>
    DatasetDescription,

    /// <summary>A target dataset's data file (".dat", a ZIP of the reference pictures).</summary>
    DatasetData,
}
