using BattleKit.Platform.Storage;

namespace KestroSDK.Client.Helper;

/// <summary>The SDK's record serializers; the engine registers them on the save store it is given.</summary>
public static class SdkSaveTypes
{
    /// <summary>One serializer per SDK record the store may hold; the message one last.</summary>
    public static IReadOnlyList<SaveType> Create() =>
    [
        new SaveType_ApiCache(),
        new SaveType_ApplicationData(),
        new SaveType_CacheScreenTime(),
        new SaveType_EventCounter(),
        new SaveType_KestroEvent(),
        new SaveType_ActionLog(),
        new SaveType_Character(),
        new SaveType_CharacterData(),
        new SaveType_CharacterItem(),
        new SaveType_PetLog(),
        new SaveType_LeaderBoardItem(),
        new SaveType_User(),
        new SaveType_UserData(),
        new SaveType_Message(),
    ];

    public static void Register(SaveStore store)
    {
        foreach (var serializer in Create())
        {
            store.Register(serializer);
        }
    }
}
