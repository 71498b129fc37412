namespace Kestro.Models.Users;

/// <summary>One purchase in the value profile; the date stays out of the JSON form.</summary>
public class PurchaseHistory : BaseModel
{
    public string productId = "";
    public float value = 0f;
    public DateTime transactionDate = DateTime.MinValue;
    public string receipt = "";
    public bool isValidTransaction = true;

    public PurchaseHistory()
    {
    }

    public PurchaseHistory(string productId, float value, DateTime transactionDate)
    {
        this.productId = productId;
        this.value = value;
        this.transactionDate = transactionDate;
    }
}
