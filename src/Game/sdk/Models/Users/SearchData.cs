/*
 * Joins a row name, an operator and a value kept as text into one search condition; a new object
 * tests for equality.
 */
namespace Kestro.Models.Users;

/// <summary>One condition of a user search ("GetUsersByUserData").</summary>
public class SearchData : BaseModel
{
    public string attr_name = "";
    public string attr_value = "";
    public SearchOperator condition = SearchOperator.Equal;

    public SearchData()
    {
    }

    public SearchData(string attrName, SearchOperator condition, string attrValue)
    {
        attr_name = attrName;
        this.condition = condition;
        attr_value = attrValue;
    }
}
