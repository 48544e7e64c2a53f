/*
 * Holds fixed answers in two arrays, one for the hall and one for the store, and hands out the
 * array that belongs to a scene id. For looks the id up in ByScene and falls back to the hall's
 * array, so an unknown place still gets a full list. The arrays are built once and shared by the
 * callers, who choose a fact from them.
 */
namespace Venue.Server.Content;

/// <summary>One fact the assistant may answer with; <see cref="Context"/> names the bot reactions it plays ("AGENT" offers an agent).</summary>
internal sealed record KnowledgeFact(string Topic, string Answer, string Keywords, string Context = "");

/// <summary>What the demo venue's assistant knows: the branch's services, hours, places and products.</summary>
internal static class VenueKnowledge
{
    /// <summary>
    /// Both arrays end with a fact that carries this value, so the offer of an agent works the same
    /// in the hall and the store.
    /// </summary>
    public const string AgentContext = "AGENT";

    /// <summary>
    /// Keywords are lower-case words parted by single spaces, and a word may stand under several
    /// facts: "rate" is in both savings account and home loan. The answers give directions within
    /// the hall, so moving a desk or kiosk there means rewording them too.
    /// </summary>
    private static readonly KnowledgeFact[] Branch =
    [
        new("opening hours", "The branch is open Sunday to Thursday from 8:00 to 18:00, and on Friday from 8:00 to 12:00. It is closed on Saturdays.",
            "open opening hours time times close closing closed when today friday saturday sunday weekend"),
        new("savings account", "Our saver account pays 3.2% a year on balances from 500, paid monthly, and you may take money out at any time. Open it at any service desk or at the account form kiosk in the back left corner.",
            "savings saver account interest rate deposit save balance open new", "ShowForms"),
        new("home loan", "Home loans have fixed rates for up to 25 years. Bring proof of income; the loan calculator kiosk at the back wall works out a monthly payment, and an agent can give you a quote.",
            "loan loans home house mortgage borrow rate calculator monthly payment quote"),
        new("cards", "Debit and credit cards are issued the same day at the reception desk, straight ahead of the entrance.",
            "card cards debit credit replace lost issue"),
        new("cash machines", "The two cash machines stand at the front wall, to the left of the entrance. They take cards of every bank.",
            "cash machine atm withdraw money notes"),
        new("service desks", "The three service desks are on the right side of the hall; take a seat on the waiting benches and a number is called on the queue display.",
            "service desk desks counter queue wait waiting number teller"),
        new("lounge", "The lounge with sofas and armchairs is on the left side of the hall, with free coffee.",
            "lounge sit sofa coffee rest seat"),
        new("other places", "The teleporters by the entrance take you to the store, the arcade, the garden, the hangar and the meeting room.",
            "teleport teleporter store shop arcade garden hangar meeting room places go travel"),
        new("store products", "The store sells the branch T-shirt, a travel mug, a leather wallet and a desk lamp; take the store teleporter by the entrance.",
            "buy product products shop store sell sells shirt mug wallet lamp merchandise price"),
        new("contact", "Call 800 1234, or ask me to call an agent. Agents answer in English and Arabic.",
            "contact phone call number telephone email arabic english language"),
        new("agent", "I can hand you over to one of our agents: press the agent button under this answer.",
            "agent human person staff someone talk speak representative help me real", AgentContext),
    ];

    /// <summary>
    /// Takes the place of the hall's facts and is not added to them. A subject both places must
    /// answer is therefore written in both arrays, and the answers may differ: on a Monday the hall
    /// closes at 18:00 and the store at 21:00. Subjects held only by the hall, such as lounge and
    /// contact, are not in the store's list.
    /// </summary>
    private static readonly KnowledgeFact[] Store =
    [
        new("returns", "You may return an item within 30 days with its receipt: bring it to the checkouts on the right, or ask an agent at the services board to collect it.",
            "return returns item refund exchange receipt back money wrong broken"),
        new("paying", "Add products to the cart, then open the cart at the trolley bay on the left, press Buy now and pay by card. The card widget at the checkout queue takes a fixed payment.",
            "pay paying payment buy checkout cart card trolley order price"),
        new("accounts", "Accounts are opened at the bank's hall, or here with the enquiry form on the services board by the entrance.",
            "account accounts open new savings bank"),
        new("home loan", "For a home loan bring proof of income; the hall's loan calculator works out a monthly payment, and an agent at the services board can give you a quote.",
            "loan loans home house mortgage borrow rate quote"),
        new("opening hours", "The store is open every day from 9:00 to 21:00.",
            "open opening hours time times close closing closed when today"),
        new("other places", "The teleporter by the entrance takes you back to the hall, where the others leave for the arcade, the garden and the hangar.",
            "teleport teleporter hall arcade garden hangar places go travel"),
        new("agent", "I can hand you over to one of our agents: press the agent button under this answer.",
            "agent human person staff someone talk speak representative help me real", AgentContext),
    ];

    /// <summary>
    /// Must stay below the two arrays, because static fields are set in textual order. Placed above
    /// them it would hold nulls, and For would quietly give the hall's facts to the store. Keys
    /// match by exact case: "demo-store" finds Store, while "Demo-Store" finds nothing and gets
    /// Branch. A null id throws instead of falling back.
    /// </summary>
    private static readonly Dictionary<string, KnowledgeFact[]> ByScene = new(StringComparer.Ordinal)
    {
        ["demo-hall"] = Branch,
        ["demo-store"] = Store,
    };

    /// <summary>The facts of a place; a place without its own knows the branch's.</summary>
    public static IReadOnlyList<KnowledgeFact> For(string sceneId) => ByScene.GetValueOrDefault(sceneId) ?? Branch;
}
