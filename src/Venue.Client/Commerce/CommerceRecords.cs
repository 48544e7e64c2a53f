/*
 * Carries the shop's data between the scene, the server and the cart as plain public fields that
 * check nothing themselves. A catalogue request brings back products, which the handler deals out
 * to the registered tables in reply order. Cart entries, order items, payment references and
 * addresses have records of their own. Lists start empty rather than null, so a newly made record
 * can be looped over at once. The one piece of logic derives a variation from its parent product.
 */
using Venue.Client.Scenes;
using Venue.Engine.Scene;

namespace Venue.Client.Commerce;

/// <summary>One catalogue table of the current scene, in the order the scene spawned them.</summary>
public sealed class Table
{
    /// <summary>
    /// May be destroyed while the entry remains, so the handler checks that it is alive before each
    /// use.
    /// </summary>
    public Node? tableObject;
    /// <summary>
    /// How many products the table takes from the shared reply: with capacities 3 and 2, the first
    /// table takes products 0 to 2 and the second 3 and 4. It also sets the grid's cell width, at
    /// least 1.
    /// </summary>
    public int capacity;
    public bool playOnProximity;
    public bool playOnClick;
    /// <summary>
    /// The first selected product's name, or empty when the scene object selected none.
    /// </summary>
    public string name = "";
}

/// <summary>
/// Pages count from 1 in searches (6 products) and reviews (100); a request for the whole catalogue
/// leaves every number at 0.
/// </summary>
public sealed class PageData
{
    public int totalRecords;
    public int pageSize;
    public int currentPageNo;
    public int totalPages;
}

public sealed class CatalogueRequest
{
    public string sceneID = "";
    /// <summary>
    /// Empty asks for the whole catalogue; other text narrows the tables to the products the reply
    /// lists.
    /// </summary>
    public string keyword = "";
    public string userID = "";
    public PageData pageData = new();
}

public sealed class CatalogueResponse
{
    /// <summary>
    /// "error" in any letter case makes the handler show a warning and stop; null counts as no
    /// error.
    /// </summary>
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    /// <summary>
    /// The order matters, because the tables take products by position.
    /// </summary>
    public List<Product> products = new();
    public int responseCode;
}

public sealed class PDF_product
{
    public List<string> images = new();
    public int index;
}

/// <summary>A catalogue product; <see cref="_idVariation"/> and <see cref="isVariation"/> are filled by the client for variation products.</summary>
public sealed class Product
{
    /// <summary>
    /// A search compares this exactly, case included, to decide which placed products stay visible.
    /// </summary>
    public string? _id;
    public string? updatedAt;
    public string? createdAt;
    public string? name;
    public string? category;
    public string? supplier;
    public string? description;
    /// <summary>
    /// Goes unescaped into the model's download address as the file name; null becomes empty text.
    /// </summary>
    public string? model;
    public int price;
    public string? videoURL;
    public string? catalogueId;
    public List<Scenes.Action> action = new();
    public List<Scenes.Attribute> attributes = new();
    public objectXYZ scale = new() { x = 1, y = 1, z = 1 };
    public int __v;
    public PDF_product pdf = new();
    /// <summary>
    /// VariationOf copies references, so parent and variation share this list, as they do action,
    /// attributes, pdf and scale; a change made through one shows in the other.
    /// </summary>
    public List<VariationList> variationList = new();
    public string? color;
    /// <summary>
    /// Holds the parent's id, not the variation's: from parent "A" with variation "B", VariationOf
    /// gives _id "B" and _idVariation "A".
    /// </summary>
    public string? _idVariation;
    public bool isVariation;

    /// <summary>The product a variation of this one is shown as: the variation's name and id, the rest copied.</summary>
    public Product VariationOf(VariationList variation) => new()
    {
        name = variation.name,
        _id = variation.id,
        _idVariation = _id,
        isVariation = true,
        price = price,
        description = description,
        pdf = pdf,
        action = action,
        attributes = attributes,
        catalogueId = catalogueId,
        createdAt = createdAt,
        updatedAt = updatedAt,
        category = category,
        color = color,
        model = model,
        scale = scale,
        variationList = variationList,
        supplier = supplier,
        videoURL = videoURL,
        __v = __v,
    };
}

public sealed class ProductReviewRequest
{
    public string catalogId = "";
    public string productId = "";
    public PageData pageData = new() { pageSize = 100, currentPageNo = 1 };
}

public sealed class Review
{
    public string? id, catalogId, productId, userId, timestamp, reviewText, status;
    public int rating;
    public string? username, imageURL;
}

public sealed class ReviewData
{
    public List<Review> reviews = new();
    public double avgRating;
    public PageData pageData = new();
}

public sealed class ProductReviewResponse
{
    public string? messageStatus, responseDescription, timestamp;
    public ReviewData data = new();
    /// <summary>
    /// Text, and separate from the number in data.avgRating; nothing here keeps the two in step.
    /// </summary>
    public string? avgRating;
    public int responseCode;
}

/// <summary>One cart entry.</summary>
public sealed class InCart
{
    public Node? _gameObject;
    public Product product = new();
    public string? variationID;
    public string? promoCode;
    public int quantity;
}

public sealed class Item
{
    public string? name;
    /// <summary>
    /// Text, unlike the whole number in InCart, so a cart quantity must be formatted on its way
    /// into an order.
    /// </summary>
    public string quantity = "0";
    public string? productCode;
    public string? variationId;
    public string? promoCode;
}

/// <summary>The payment reference of an order: only the transaction id is ever filled.</summary>
public sealed class CardPayment
{
    public string? cardHolderName;
    public string? cardNumber;
    public string? CVV;
    public string? cardExpiry;
    public string? transactionID;
}

public sealed class CryptoPayment
{
    /// <summary>
    /// The id is spelled transactionid here, transactionID in CardPayment and transactionId in
    /// AccountPayment.
    /// </summary>
    public string? network, transactionid, walletAddress;
}

public sealed class AccountPayment
{
    public string? accountNo, transactionId;
}

public sealed class Address
{
    public string line1 = "";
    public string line2 = "";
    public string city = "";
    public string country = "";
    public double lat;
    /// <summary>
    /// The @ only lets a C# keyword serve as a name; the field is called "long" to reflection.
    /// </summary>
    public double @long;
}

/// <summary>
/// A new order reads as a card payment of 0 AED with no items; the payment records and the address
/// stay null until set.
/// </summary>
public sealed class CreateOrderReq
{
    public string sceneID = "";
    public string sessionID = "";
    public string paymentMethod = "card";
    public string totalPrice = "0";
    public string offerCode = "";
    public string currency = "AED";
    public List<Item> items = new();
    public CardPayment? cardPayment;
    public CryptoPayment? cryptoPayment;
    public AccountPayment? accountPayment;
    public Address? address;
}

/// <summary>The body of "getShippingAddress": an empty object (the server knows the user from the token).</summary>
public sealed class GetShipmentAddressRequest;

public sealed class AddressData
{
    public string? addressLine1, addressLine2, city;
}

public sealed class ShipmentAddressResponse
{
    public string? messageStatus, responseDescription, timestamp;
    public AddressData data = new();
    public int responseCode;
}

public sealed class CreateNewShipmentAddressRequest
{
    public string addressLine1 = "";
    public string addressLine2 = "";
    public string city = "";
}

/// <summary>The reply of "createNewShippingAddress", and the record the cart reads "createOrder" with.</summary>
public sealed class CreateNewShipmentAddressResponse
{
    public string? messageStatus, responseDescription, timestamp;
    public int responseCode;
}
