/*
 * Pairs a product id with a float price; the empty constructor lets BaseModel.FromDictionary
 * create it by reflection.
 */
namespace Kestro.Models.Application;

/// <summary>One product's price for purchase analytics.</summary>
public class ProductStoreDetail : BaseModel
{
    public string ProductId = "";
    public float Price = 0f;

    public ProductStoreDetail()
    {
    }

    public ProductStoreDetail(string productId, float price)
    {
        ProductId = productId;
        Price = price;
    }
}
