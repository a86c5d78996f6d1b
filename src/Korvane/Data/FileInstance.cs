namespace Korvane.Data;

/// <summary>A reference to a file.</summary>
public class FileInstance : ReferenceDefinition
{
    public FileInstance()
    {
        ReferenceType = "File";
    }

    public FileInstance(FileDefinition? file)
        : base(file)
    {
        ReferenceType = "File";
    }

    /// <summary>The referenced definition when it is a FileDefinition, otherwise nothing.</summary>
    public FileDefinition? File
    {
        get => Definition as FileDefinition;
        set => SetDefinition(value);
    }
}
