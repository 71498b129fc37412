/*
 * Carries an item's identity, purchase count and price as plain data, the price as a whole number
 * beside its currency.
 */
namespace Kestro.Models.Game;

/// <summary>A game item with its in-app price.</summary>
public class GameItem : BaseModel
{
    public string item_local_id = "";
    public string item_name = "";
    public string item_type = "";
    public bool is_consumable = false;
    public int in_app_prince = 0;
    public string in_app_currency = "";
    public int total_bought = 0;
    public string status = "";
}
