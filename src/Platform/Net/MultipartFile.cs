namespace BattleKit.Platform.Net;

/// <summary>The one file field of a multipart form.</summary>
public sealed record MultipartFile(string FieldName, string FileName, string ContentType, byte[] Data);
