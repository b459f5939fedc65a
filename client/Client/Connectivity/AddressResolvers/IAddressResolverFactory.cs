/*
 * Supplies the resolver that a connection attempt asks for its endpoint.
 */
namespace Quillmark.Client.Connectivity.AddressResolvers;

public interface IAddressResolverFactory
{
    IAddressResolver Create();
}
