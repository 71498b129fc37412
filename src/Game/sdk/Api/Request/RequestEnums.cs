namespace KestroApi.Models.Request;

/// <summary>Which part of a board to read; travels as its name.</summary>
public enum SelectBoardOption
{
    Both = 0,
    TopOnly = 1,
    NearByOnly = 2,
}

/// <summary>Board order.</summary>
public enum SortType
{
    Ascendent = 1,
    Descendent = 2,
}
