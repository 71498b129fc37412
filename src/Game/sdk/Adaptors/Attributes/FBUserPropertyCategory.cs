/*
 * Groups user properties by kind; an attribute given none takes Others.
 */
namespace Kestro.Models.Attributes;

public enum FBUserPropertyCategory
{
    Exp = 0,
    Currency = 1,
    Level = 2,
    Achievement = 3,
    Others = 4,
}
