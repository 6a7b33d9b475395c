using Brinzo.Protocol;

namespace Brinzo.Server.Economy;

/// <summary>What a checkout tells the player before he pays.</summary>
public sealed record Checkout(bool Sandbox, string Notice);

/// <summary>
/// The party that takes the money for an order. The server issues the order, the provider runs
/// the checkout, and only an order the provider confirms as paid is credited.
/// </summary>
public interface IPaymentProvider
{
    /// <summary>False for a server that takes no orders at all.</summary>
    bool Open => true;
    Task<Checkout> BeginAsync(string orderId, string playerId, Product product, CancellationToken ct = default);
    /// <summary>Whether the order was paid; asked once per confirmation.</summary>
    Task<bool> IsPaidAsync(string orderId, string playerId, Product product, CancellationToken ct = default);
}

/// <summary>A test checkout: no money changes hands and every order the server issued counts as paid.</summary>
public sealed class SandboxPayments : IPaymentProvider
{
    public Task<Checkout> BeginAsync(string orderId, string playerId, Product product, CancellationToken ct = default) =>
        Task.FromResult(new Checkout(true, EconomyTables.SandboxNotice));

    public Task<bool> IsPaidAsync(string orderId, string playerId, Product product, CancellationToken ct = default) => Task.FromResult(true);
}

/// <summary>A server whose settings name no provider: every order is refused before one is made.</summary>
public sealed class NoPayments : IPaymentProvider
{
    public bool Open => false;
    public Task<Checkout> BeginAsync(string orderId, string playerId, Product product, CancellationToken ct = default) =>
        throw new InvalidOperationException("no payment provider");
    public Task<bool> IsPaidAsync(string orderId, string playerId, Product product, CancellationToken ct = default) => Task.FromResult(false);
}

public static class PaymentProviders
{
    public const string Sandbox = "sandbox";

    /// <summary>The provider a setting names; none unless named, so a server never credits orders
    /// nobody paid for by default.</summary>
    public static IPaymentProvider FromSetting(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        null or "" or "none" => new NoPayments(),
        Sandbox => new SandboxPayments(),
        _ => throw new InvalidOperationException($"Unknown payment provider \"{name}\" (PaymentProvider: \"sandbox\" or unset)"),
    };
}
