namespace Korvane.Data;

/// <summary>A reference to a file.</summary>
public class FileInstance : ReferenceDefinition
{
    public FileInstance()
    {
        referenceType = "File";
    }

    public FileInstance(FileDefinition? file)
        : base(file)
    {
        referenceType = "File";
    }

    /// <summary>The referenced definition when it is a FileDefinition, otherwise nothing.</summary>
    public FileDefinition? file
    {
        get => definition as FileDefinition;
        set => SetDefinition(value);
    }
}
