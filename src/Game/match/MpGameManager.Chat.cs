/*
 * Implements two partial hooks, delegating chat creation to MpGameChat and panel styling to
 * MpUiTheme.
 */
using Velkoran.Engine;

namespace VelkoranMP;

public partial class MpGameManager
{
    private MpGameChat? chat;

    partial void CreateChat() => chat = MpGameChat.Create(World);

    partial void RestylePanel(GameObject? panel) => MpUiTheme.Restyle(panel);
}
