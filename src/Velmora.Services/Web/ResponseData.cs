namespace Velmora.Web;

/// <summary>The outcome of a request: the body text (or a texture for image downloads), or an error.</summary>
public sealed class ResponseData
{
    public const string TAG = "ResponseData";

    public object? data;
    public ErrorResponseData? error;
}

/// <summary>An error response's JSON body, read by member name.</summary>
[Serializable]
public sealed class ErrorResponseData
{
    public const string TAG = "ErrorResponseData";

    public string? error;
    public string? message;
    public string? statusCode;
}

public enum HTTPStatus
{
    OK = 200,
    BadRequest = 400,
    Unauthorized = 401,
    Forbidden = 403,
    NotFound = 404,
    InternalServerError = 500,
}

[Serializable]
public sealed class LocalData
{
    public const string TAG = "LocalData";

    public string? fbName;
}

public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

public sealed class ProductInfo
{
    public const string TAG = "ProductInfo";

    public string? Id;
    public StoreProductType ProductType;
}

/// <summary>The purchase service of games on this layer; this game has none.</summary>
public interface IIAPService
{
    delegate void ProcessPurchaseDelegate(string productId);

    event ProcessPurchaseDelegate? ProcessPurchase;
    event Action<string, string>? onPurchaseFailed;
    event Action<bool>? onInitialized;

    void Initialize(IReadOnlyList<ProductInfo> products);
    bool IsInitialized();
    void BuyProduct(string productId);
    void RestorePurchases();
}
