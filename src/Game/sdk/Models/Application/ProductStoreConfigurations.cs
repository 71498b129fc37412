namespace Kestro.Models.Application;

/// <summary>The store's price list (application-data item "ProductStoreConfigurations").</summary>
public class ProductStoreConfigurations : BaseModel
{
    public List<ProductStoreDetail> products = [];
}
