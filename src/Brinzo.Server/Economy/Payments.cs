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
