namespace Kestro.Models.Application;

/// <summary>
/// Record of an uploaded design-data build: where the gzip document is and the CRC-32 of its text. The admin
/// portal client and the application-data merge share it, so its JSON is one form for both.
/// </summary>
public class BuildConfigurationInfo : BaseModel
{
    public string ConfigurationName = "";
    public string UploadedURL = "";
    public string AppVersion = "";
    public int Increment = 1;
    public BuildConfigurationStatus Status = BuildConfigurationStatus.WIP;
    public long Checksum = 0;

    public string GetName() => "BuildConfig_" + ConfigurationName;
}

/// <summary>State of an uploaded build.</summary>
public enum BuildConfigurationStatus
{
    WIP = 0,
    Published = 1,
}
