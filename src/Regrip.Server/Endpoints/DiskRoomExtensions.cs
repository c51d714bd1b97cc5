using Regrip.Server.Storage;

namespace Regrip.Server.Endpoints;

public static class DiskRoomExtensions
{
    /// <summary>Refuses an upload with 503 while the disk is full, so its last room stays for sign-ins (<see cref="DiskReserve"/>).</summary>
    public static RouteHandlerBuilder RequireRoom(this RouteHandlerBuilder endpoint) => endpoint.AddEndpointFilterFactory((factory, next) =>
    {
        var reserve = factory.ApplicationServices.GetRequiredService<DiskReserve>();
        return context => reserve.HasRoomForUploads() ? next(context) : throw new DiskFullException();
    });
}
