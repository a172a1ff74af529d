using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Scenes;

public class PictureFacingTests
{
    [Fact]
    public void A_picture_by_a_wall_shows_its_face_to_the_room_not_to_the_wall()
    {
        // A room 20 m wide and 3 m deep: a place by its north wall can only be read from the south.
        var kit = new LevelKit(30, 10).Room(2, 2, 22, 5, 3f);
        var place = kit.CellCenter(12, 4);
        var yaw = CaveAids.FacingOpenSide(kit, place);
        var face = -Vector3.Transform(MathUtil.Forward, MathUtil.Euler(0f, yaw, 0f));
        // The longest open run from there is along the room, east or west; never into the north wall.
        Assert.True(face.Z < 0.5f, $"face {face}");
        Assert.True(MathF.Abs(face.X) > 0.7f, $"face {face}");
    }
}
