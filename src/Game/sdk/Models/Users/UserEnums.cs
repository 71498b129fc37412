namespace Kestro.Models.Users;

/// <summary>Account state.</summary>
public enum UserStatus
{
    DELETED = -1,
    ACTIVE = 1,
    CLOSED = 2,
    CHANGE_INFO_REQUIRED = 3,
    CHANGE_PASSWORD_REQUIRED = 4,
    FIRST_LOGIN = 5,
    INACTIVE = 100,
}

/// <summary>Names of the SDK's own user-data rows.</summary>
public enum UserBasicData
{
    Version = 0,
    StoredIAPTransactionIDs = 1,
    SocialId = 2,
    SocialDataReloaded = 3,
    InvalidIAPTransactionIDs = 4,
}

/// <summary>Comparison of a user search condition.</summary>
public enum SearchOperator
{
    Equal = 0,
    Greater = 1,
    Lesser = 2,
    GreaterOrEqual = 3,
    LesserOrEqual = 4,
}

/// <summary>Which value member of an object stat point holds the value.</summary>
public enum ObjectFieldType
{
    String = 0,
    Int = 1,
    Float = 2,
}
