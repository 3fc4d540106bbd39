/*
 * Lets the player edit the server address, connect or disconnect, request a link code and unlink
 * computers, all by way of the shared online switch and its client. Reading IsOpen also does the
 * work of opening: it loads the address into the field and asks for the list of computers. Typed
 * text is copied to the switch after each edit, since Connect passes no address along. Buttons is
 * a cached list, rebuilt when the devices or the sign-in state change, and Draw relies on its
 * order.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Overlays;
using Tapolis.Game.Services.Online;

namespace Tapolis.Desktop.Online;

/// <summary>
/// Online play in Options: the server address with Connect and Disconnect, the status line, "Link another
/// computer" with its code and expiry, and this player's computers, each of which can be unlinked.
/// </summary>
internal sealed class OnlineOptionsPanel : OnlinePanel
{
    public const string ConnectButtonName = "OnlineConnectButton";
    public const string DisconnectButtonName = "OnlineDisconnectButton";
    public const string LinkButtonName = "OnlineLinkButton";
    public const string CloseButtonName = "OnlineOptionsCloseButton";
    /// <summary>
    /// Followed by the row number in the button's name; Draw finds the unlink buttons by this
    /// prefix.
    /// </summary>
    public const string UnlinkButtonPrefix = "OnlineUnlinkButton";
    private const int DeviceRowsShown = 4;

    private static readonly Box CardBox = new(260, 70, 1400, 940);
    private static readonly Box FieldBox = new(320, 235, 880, 84);
    private static readonly Box StatusBox = new(320, 335, 1300, 44);
    private static readonly Box MessageBox = new(320, 382, 1300, 40);
    private static readonly Box CodeBox = new(900, 488, 720, 112);

    private readonly OnlineSwitch _online;
    private readonly OverlayButton[] _fixed;
    private readonly List<OverlayButton> _buttons = new();
    /// <summary>
    /// The device list and, in _linkShown, the sign-in state that _buttons was last built for.
    /// </summary>
    private IReadOnlyList<OnlineDevice>? _devicesShown;
    /// <summary>
    /// The answer IsOpen gave last time, kept to recognise the moment of opening.
    /// </summary>
    private bool _wasOpen;
    /// <summary>
    /// The client already asked for its devices during this opening; null while the panel is
    /// closed.
    /// </summary>
    private OnlineGameServices? _listedFor;
    private bool _linkShown;

    public OnlineOptionsPanel(OnlineSwitch online)
    {
        _online = online;
        Field = new TextField(200);
        // The link button must stay last: when signed out it is left out of Buttons, and Draw then
        // takes one button fewer from the front.
        _fixed =
        [
            new OverlayButton(CloseButtonName, "Close", new Box(1440, 96, 180, 72), Close, primary: false),
            new OverlayButton(ConnectButtonName, "Connect", new Box(1220, 235, 190, 84), Connect),
            new OverlayButton(DisconnectButtonName, "Disconnect", new Box(1425, 235, 200, 84), Disconnect, primary: false),
            new OverlayButton(LinkButtonName, "Link another computer", new Box(320, 500, 540, 84), Link),
        ];
    }

    public TextField Field { get; }

    /// <summary>
    /// Reading this has side effects, which run once per change and not once per read, so it can be
    /// polled freely. The opening work happens on the first read after the switch opens the panel.
    /// </summary>
    public override bool IsOpen
    {
        get
        {
            var open = _online.PanelOpen;
            // Only the step from closed to open reloads the field; doing it on later reads would
            // overwrite what the player is typing.
            if (open && !_wasOpen)
            {
                // Type adds to what the field holds, so the old text has to go first.
                Field.Clear();
                Field.Type(_online.Address);
            }
            _wasOpen = open;
            // Signing in while the panel is open brings the list of computers in as well.
            var signedIn = open && _online.Client is { IsAuthenticated: true };
            // Asks once for each client and opening. A new client, after reconnecting for example,
            // differs from _listedFor and is asked again once signed in.
            if (signedIn && _listedFor != _online.Client)
            {
                _listedFor = _online.Client;
                _online.Client!.RefreshDevices();
            }
            // Forgetting the client makes the next opening fetch a fresh list.
            if (!open) _listedFor = null;
            return open;
        }
    }

    private bool SignedIn => _online.Client is { IsAuthenticated: true };

    public override IReadOnlyList<OverlayButton> Buttons
    {
        get
        {
            var devices = _online.Client?.Devices ?? [];
            // Devices are compared by reference, so this relies on the client replacing its list
            // when it changes. The empty check forces the first build; after that the fixed
            // buttons keep the list filled.
            if (!ReferenceEquals(devices, _devicesShown) || _buttons.Count == 0 || _linkShown != SignedIn)
            {
                _devicesShown = devices;
                _linkShown = SignedIn;
                _buttons.Clear();
                // A code can only be made for a player this computer is signed in as.
                _buttons.AddRange(SignedIn ? _fixed : _fixed.Where(b => b.Name != LinkButtonName));
                for (var i = 0; i < Math.Min(devices.Count, DeviceRowsShown); i++)
                {
                    var device = devices[i];
                    // The own computer gets no unlink button, but its row still uses up a number:
                    // if it is the second of four, the buttons are 1, 3 and 4.
                    if (device.IsThisComputer) continue;
                    _buttons.Add(new OverlayButton(UnlinkButtonPrefix + (i + 1).ToString(CultureInfo.InvariantCulture), "Unlink",
                        new Box(1440, RowY(i) + 4, 180, 52), () => _online.Client?.Revoke(device), primary: false));
                }
            }
            return _buttons;
        }
    }

    /// <summary>
    /// Rows stand at 720, 784, 848 and 912. RowY(4) = 976 is where the "more" line goes, ending at
    /// 1006, just inside the card's lower edge at 1010.
    /// </summary>
    private static float RowY(int i) => 720 + i * 64;

    private void Connect() => _online.Connect();

    private void Disconnect() => _online.Disconnect();

    private void Link() => _online.Client?.RequestLinkCode();

    private void Close() => _online.ClosePanel();

    protected override void Dismiss() => Close();

    public override void Key(Keys key)
    {
        // A key the field handles may have changed its text, so the address is copied back; a key
        // it does not handle goes to the base panel.
        if (FieldKey(key, Field, Connect))
        {
            _online.Address = Field.Value;
            return;
        }
        base.Key(key);
    }

    public override void Text(char character)
    {
        Field.Type(character);
        _online.Address = Field.Value;
        Edited();
    }

    /// <summary>
    /// Goes through Text for each character, so the address is kept up to date just as with typing.
    /// </summary>
    public void Type(string text)
    {
        foreach (var c in text) Text(c);
    }

    public override void Draw(OverlayPainter p, double time)
    {
        // This read also loads the field on opening, before the field is drawn below.
        if (!IsOpen) return;
        Backdrop(p, CardBox, time);
        var client = _online.Client;
        p.Text("Online play", new Box(320, 100, 1000, 70), 52, Ink, heavy: true);

        p.Text("Online: server address", new Box(320, 190, 900, 40), 28, Muted, heavy: true);
        DrawField(p, FieldBox, Field, "https://tapolis.example.org");
        // Without a client the status is null and falls to the muted colour, as do the states not
        // named here.
        var statusColour = client?.Status switch
        {
            OnlineStatus.Online => Good,
            OnlineStatus.CertificateRefused or OnlineStatus.Revoked => Refused,
            _ => Muted,
        };
        p.Text("Status: " + _online.StatusText, StatusBox, 30, statusColour, heavy: true);
        // One line serves three notes, in this order: the switch's message, the hint about local
        // accounts, then the postponed conflict.
        if (_online.Message.Length > 0) p.Text(_online.Message, MessageBox, 26, Refused);
        else if (client is null) p.Text("Local accounts keep their scores on this computer only.", MessageBox, 26, Muted);
        else if (client.Conflict is { Postponed: true }) p.Text(PostponedNote, MessageBox, 26, Muted);

        p.Fill(new Box(320, 440, 1300, 3), Stripe);
        p.Text("Link another computer", new Box(320, 452, 560, 44), 32, Ink, heavy: true);
        // The fixed buttons stand at the front of Buttons, so taking their count leaves the unlink
        // buttons for the end of the method. Signed out, the link button is missing and the count
        // is one less.
        foreach (var b in Buttons.Take(SignedIn ? _fixed.Length : _fixed.Length - 1)) b.Draw(p);
        // The area beside and under the button shows one thing at a time: the request to sign in,
        // the code with its expiry, or the client's message about the code.
        if (!SignedIn)
        {
            p.Text("Sign in first; then make a code here and type it on the other computer.", new Box(320, 500, 1300, 84), 28, Muted);
        }
        else if (client?.LinkCode is { } code)
        {
            p.Framed(CodeBox, Highlight, HighlightEdge, 3, 22);
            p.Text(code.Code, new Box(CodeBox.X + 30, CodeBox.Y + 8, 380, 96), 64, Ink, heavy: true);
            p.Text(code.ExpiresText, new Box(CodeBox.X + 420, CodeBox.Y + 8, 280, 96), 28, Muted);
        }
        else if (client?.LinkCodeMessage is { Length: > 0 } message)
        {
            p.Text(message, new Box(900, 500, 720, 84), 28, Muted);
        }
        if (SignedIn)
            p.Text("On the other computer: Options, Online play, Connect, then \u201cI have a link code\u201d.",
                new Box(320, 610, 1300, 40), 26, Muted);

        p.Fill(new Box(320, 656, 1300, 3), Stripe);
        p.Text("This player's computers", new Box(320, 666, 800, 44), 32, Ink, heavy: true);
        var devices = client?.Devices ?? [];
        if (devices.Count == 0)
        {
            // An empty list has three explanations, tested from the outside in: not connected, not
            // signed in, or whatever the client reports.
            var note = client is null ? "Connect to a server to see them."
                : !client.IsAuthenticated ? "Sign in to see the computers this player plays on."
                : client.DevicesMessage;
            p.Text(note, new Box(320, 724, 1300, 48), 28, Muted);
        }
        for (var i = 0; i < Math.Min(devices.Count, DeviceRowsShown); i++)
        {
            var d = devices[i];
            var row = new Box(320, RowY(i), 1300, 60);
            if (d.IsThisComputer) p.Framed(row, Highlight, HighlightEdge, 2, 16);
            else if (i % 2 == 0) p.Fill(row, Stripe, 16);
            p.Text(d.Name, new Box(350, row.Y, 560, 60), 30, Ink, heavy: d.IsThisComputer);
            p.Text(d.LastSeenText, new Box(920, row.Y, 500, 60), 26, Muted);
            if (d.IsThisComputer) p.Text("this computer", new Box(1440, row.Y, 170, 60), 26, Muted, Align.Right);
        }
        // Counts what the rows leave out: six computers show four rows and "and 2 more".
        if (devices.Count > DeviceRowsShown)
            p.Text($"and {(devices.Count - DeviceRowsShown).ToString(CultureInfo.CurrentCulture)} more", new Box(320, RowY(DeviceRowsShown), 1300, 30), 24, Muted);
        // Drawn after the rows because the buttons lie on top of their right-hand end.
        foreach (var b in Buttons.Where(b => b.Name.StartsWith(UnlinkButtonPrefix, StringComparison.Ordinal))) b.Draw(p);
    }

    public const string PostponedNote = "A cloud save waits for your choice; this computer's saves stay here until then.";

    public override IEnumerable<OverlayEntry> Entries(string path)
    {
        // Reading IsOpen first means the field already holds the address when the first entry is
        // made on opening.
        var open = IsOpen;
        var client = _online.Client;
        yield return new OverlayEntry("OnlineAddressField", path + "/OnlineAddressField", true, open, Text: Field.Value, Rect: FieldBox);
        yield return new OverlayEntry("OnlineStatus", path + "/OnlineStatus", true, open, Text: _online.StatusText, Rect: StatusBox);
        // Follows Draw's order of message before postponed note, but leaves out the hint about
        // local accounts.
        yield return new OverlayEntry("OnlineMessage", path + "/OnlineMessage", true, open, Text: _online.Message.Length > 0 ? _online.Message : client?.Conflict is { Postponed: true } ? PostponedNote : "", Rect: MessageBox);
        yield return new OverlayEntry("OnlineLinkCode", path + "/OnlineLinkCode", true, open,
            Text: client?.LinkCode is { } c ? c.Code + " " + c.ExpiresText : client?.LinkCodeMessage ?? "", Rect: CodeBox);
        // Lists all the devices, beyond the four rows drawn. The numbering matches the buttons:
        // OnlineDevice3 is unlinked by OnlineUnlinkButton3.
        var n = 0;
        foreach (var d in client?.Devices ?? [])
        {
            n++;
            yield return new OverlayEntry($"OnlineDevice{n}", $"{path}/OnlineDevice{n}", true, open,
                Text: d.Name + (d.IsThisComputer ? " (this computer)" : ""));
        }
        foreach (var e in ButtonEntries(path, open)) yield return e;
    }
}
