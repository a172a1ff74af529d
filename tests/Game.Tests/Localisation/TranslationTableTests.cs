/*
 * Guards the shipped translation table, in which the English text is the key and each row holds a
 * Turkish and an Indonesian text. One test compares the whole key list in order, another compares
 * the settled wordings, and a third checks that translations keep the layout of their key. The
 * last feeds LocTable.Parse broken input and expects unusable rows to be dropped instead of an
 * exception. Adding, removing or moving a row in the table means changing ExpectedKeys and the
 * count with it.
 */
using Velkoran.Game.Tests.Profile;
using VelkoranMP;

namespace Velkoran.Game.Tests.Localisation;

/// <summary>The shipped table: its keys, its shapes and the texts that are fixed by design.</summary>
public class TranslationTableTests
{
    /// <summary>
    /// Order and exact spelling both matter, as the list is compared item by item. Near twins such
    /// as "Yes" and "YES" or "SETTING" and "SETTINGS" are separate keys, and the double blank in
    /// "CREATE ROOM  +" is part of the key.
    /// </summary>
    private static readonly string[] ExpectedKeys =
    {
        "PLAY ONLINE", "PLAY OFFLINE", "NAME", "MENU", "MARKET", "SETTING", "WHAT DO YOU WANT TO DO?", "FIND A ROOM",
        "CREATE ROOM", "CREATE ROOM  +", "FIND ROOM", "Join an existing room\nand start playing with others.",
        "Create your own room\nand invite your friends.", "<   BACK", "BACK", "SEARCH", "DIFFICULTY", "MAP", "ENEMY",
        "PLAYERS", "Not Full Rooms", "Has Password", "REFRESH", "ROOMS", "ROOM NAME", "PING", "JOIN", "Any", "2 Players",
        "3 Players", "4 Players", "Search room name...", "MAX PLAYERS", "PASSWORD (OPTIONAL)", "REGION", "GAME SETTINGS",
        "XP MULTIPLIER", "START GAME", "Enter password...", "Easy", "Normal", "Hard", "Nightmare", "ROOM INFO",
        "LOBBY CHAT", "PASSWORD", "LEAVE ROOM", "HOST", "READY", "NOT READY", "CANCEL READY", "Open Slot",
        "Type a message...", "CHAT", "SEND", "Yes", "No", "Room created.", "You joined the room.", " joined the room.",
        " left the room.", "SKINS", "MAPS", "ENEMIES", "FREE COINS:", "WATCH AD", "YOUTUBE", "CLAIMED", "SELECT",
        "SELECTED", "OWNED", "Not enough coins!\nWatch an ad to earn free coins.", "COINS EARNED!",
        "Thanks for subscribing!", "Ad is not ready yet.\nPlease try again later.", "SETTINGS", "PLAYER NAME", "CHANGE",
        "VOLUME", "LANGUAGE", "CONTACT", "DISCORD", "YOUTUBE CHANNEL", "MORE GAMES", "PRIVACY OPTIONS", "NEW UPDATE!",
        "UPDATE", "GOOGLE PLAY", "ENTER PASSWORD", "CANCEL", "SAVE", "OK", "Your name...", "CONNECTING", "JOINING ROOM",
        "CREATING ROOM", "STARTING GAME", "LEAVING", "LOADING GAME", "WAITING FOR PLAYERS", "WAITING FOR OTHER PLAYERS",
        "YOU DIED", "RESPAWN IN", "SPECTATING", "YOU ESCAPED!", "EVERYONE DIED", "RESUME", "OPTIONS", "MAIN MENU", "YES",
        "NO", "QUIT TO MENU?", "APPLY", "Wrong password!", "Could not join room:\n", "Could not create room:\n",
        "Disconnected from server:\n",
    };

    // Texts whose wording is settled; the remaining rows are free to be reworded.
    public static TheoryData<string, string, string> Fixed => new()
    {
        { "PLAY ONLINE", "ÇEVRİMİÇİ OYNA", "MAIN ONLINE" },
        { "PLAY OFFLINE", "ÇEVRİMDIŞI OYNA", "MAIN OFFLINE" },
        { "FIND ROOM", "ODA BUL", "CARI ROOM" },
        { "FIND A ROOM", "ODA BUL", "CARI ROOM" },
        { "CREATE ROOM", "ODA KUR", "BUAT ROOM" },
        { "CREATE ROOM  +", "ODA KUR  +", "BUAT ROOM  +" },
        { "BACK", "GERİ", "KEMBALI" },
        { "<   BACK", "<   GERİ", "<   KEMBALI" },
        { "SETTING", "AYARLAR", "PENGATURAN" },
        { "SETTINGS", "AYARLAR", "PENGATURAN" },
        { "Yes", "Evet", "Ya" },
        { "YES", "EVET", "YA" },
        { "No", "Hayır", "Tidak" },
        { "NO", "HAYIR", "TIDAK" },
        { "Any", "Hepsi", "Semua" },
        { "2 Players", "2 Oyuncu", "2 Pemain" },
        { "3 Players", "3 Oyuncu", "3 Pemain" },
        { "4 Players", "4 Oyuncu", "4 Pemain" },
        { "Easy", "Kolay", "Mudah" },
        { "Normal", "Normal", "Normal" },
        { "Hard", "Zor", "Sulit" },
        { "Nightmare", "Kabus", "Mimpi Buruk" },
        { "HOST", "KURUCU", "HOST" },
        { "Open Slot", "Boş Slot", "Slot Kosong" },
        { "Room created.", "Oda kuruldu.", "Room dibuat." },
        { "You joined the room.", "Odaya katıldın.", "Kamu bergabung ke room." },
        { " joined the room.", " odaya katıldı.", " bergabung ke room." },
        { " left the room.", " odadan ayrıldı.", " keluar dari room." },
        { "CONNECTING", "BAĞLANIYOR", "MENGHUBUNGKAN" },
        { "STARTING GAME", "OYUN BAŞLATILIYOR", "MEMULAI GAME" },
        { "RESPAWN IN", "YENİDEN DOĞMA:", "HIDUP LAGI DALAM" },
        { "YOU ESCAPED!", "KAÇMAYI BAŞARDINIZ!", "KALIAN BERHASIL KABUR!" },
        { "EVERYONE DIED", "HERKES ÖLDÜ", "SEMUA MATI" },
        { "Wrong password!", "Yanlış şifre!", "Kata sandi salah!" },
        { "Could not join room:\n", "Odaya katılamadın:\n", "Gagal gabung ke room:\n" },
        { "Could not create room:\n", "Oda kurulamadı:\n", "Gagal membuat room:\n" },
        { "Disconnected from server:\n", "Sunucu bağlantısı koptu:\n", "Terputus dari server:\n" },
        { "Not enough coins!\nWatch an ad to earn free coins.", "Yetersiz coin!\nBedava coin için reklam izle.", "Koin tidak cukup!\nTonton iklan untuk koin gratis." },
        { "Ad is not ready yet.\nPlease try again later.", "Reklam henüz hazır değil.\nLütfen daha sonra tekrar dene.", "Iklan belum siap.\nSilakan coba lagi nanti." },
    };

    [Fact]
    public void EveryKeyInOrderWithThreeNonEmptyTexts()
    {
        // Compares as a sequence, so a moved key fails just as a missing one does.
        Assert.Equal(ExpectedKeys, Loc.Keys);
        // Counts the rows of the table itself, which the comparison of Keys above does not look
        // at.
        Assert.Equal(117, Loc.Table.Count);
        Assert.All(Loc.Keys, k =>
        {
            // The tuple holds Turkish first and Indonesian second; swapping the names here would
            // go unnoticed by the blank checks but would name the texts wrongly.
            var (tr, id) = Loc.Table[k];
            Assert.False(string.IsNullOrWhiteSpace(k));
            Assert.False(string.IsNullOrWhiteSpace(tr), k);
            Assert.False(string.IsNullOrWhiteSpace(id), k);
        });
    }

    /// <summary>
    /// Each row of Fixed runs as its own case, so one changed wording fails alone and is named by
    /// its key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixed))]
    public void FixedTextsComeOutExactly(string key, string turkish, string indonesian)
    {
        Assert.Equal((turkish, indonesian), Loc.Table[key]);
    }

    [Fact]
    public void TranslationsKeepLineBreaksAndLeadingBlanks()
    {
        foreach (var key in Loc.Keys)
        {
            var (tr, id) = Loc.Table[key];
            foreach (var text in new[] { tr, id })
            {
                // Equal counts keep a two-line message on two lines: "Not enough coins!\nWatch an
                // ad to earn free coins." has one break, and so must both translations. The assert
                // takes a bool so that its message can name the key.
                Assert.True(key.Count(c => c == '\n') == text.Count(c => c == '\n'), $"line breaks of {key}");
                Assert.True(key.EndsWith('\n') == text.EndsWith('\n'), $"final line break of {key}");
                // A leading blank is part of the text: " joined the room." must become " odaya
                // katıldı." with its blank, or it would run into whatever is put before it.
                Assert.True(key.StartsWith(' ') == text.StartsWith(' '), $"leading blank of {key}");
                // Tests only whether a double blank is present, not how long the run is; "<
                // BACK" with its three blanks would also accept a translation with two.
                Assert.True(key.Contains("  ") == text.Contains("  "), $"double blank of {key}");
                Assert.DoesNotContain("\r", text);
            }
        }
    }

    [Fact]
    public void BrokenTableFilesFallBackToKeys()
    {
        using var w = new ProfileWorld(); // the parser logs to the entered world
        // Text that is not JSON, null, and a lone object where an array is expected each give an
        // empty table, so lookups would fall back to the key.
        Assert.Empty(LocTable.Parse("{ not json").Keys);
        Assert.Empty(LocTable.Parse(null).Keys);
        Assert.Empty(LocTable.Parse("""{"en":"A","tr":"B","id":"C"}""").Keys);
        // Of six entries only the first survives. The second repeats key "A", "D" has an empty
        // Turkish text, "F" has a number where text is needed, and the last two are not objects.
        var t = LocTable.Parse("""[{"en":"A","tr":"B","id":"C"},{"en":"A","tr":"X","id":"Y"},{"en":"D","tr":"","id":"E"},{"en":"F","tr":1,"id":"G"},null,"H"]""");
        Assert.Equal(new[] { "A" }, t.Keys);
        // The first row with a key wins: "A" keeps ("B", "C") and the later ("X", "Y") is ignored.
        Assert.Equal(("B", "C"), t.Rows["A"]);
    }
}
