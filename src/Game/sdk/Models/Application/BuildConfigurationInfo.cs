namespace Kestro.Models.Application;

/// <summary>Record of an uploaded design-data build: where the gzip document is and the CRC-32 of its text.</summary>
public class BuildConfigurationInfo : BaseModel
{
    public string ConfigurationName = "";
    public string UploadedURL = "";
    public string AppVersion = "";
    public int Increment = 1;
    public BuildConfigurationStatus Status = BuildConfigurationStatus.Draft;
    public long Checksum = 0;
}

/// <summary>State of an uploaded build.</summary>
public enum BuildConfigurationStatus
{
    Draft = 0,
    Published = 1,
}
