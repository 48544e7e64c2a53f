/*
 * Builds the JSON answer for one link object in one language, from texts held in the code. For
 * reduces the language to one of three codes, picks the tab list by object id and code together,
 * and wraps it with that code and a flag. Tab gives every entry the same six keys. The nodes are
 * built anew on each call, which matters because a JSON node can have only one parent.
 */
using System.Text.Json.Nodes;

namespace Venue.Server.Content;

/// <summary>
/// What the hall's content objects answer to "getLinkContent": tabs in English, Arabic and Urdu. An unknown
/// or empty language answers in English; Arabic and Urdu answers carry "ar" and "ur".
/// </summary>
internal static class LinkContent
{
    public const string Accounts = "o-link-accounts", About = "o-link-about";

    /// <summary>
    /// Parts a tab lacks are passed as empty strings, so their keys stay present: the cards tab
    /// fills only description2.
    /// </summary>
    static JsonObject Tab(string tab, string name, string heading, string d1, string d2, string image) => new()
    {
        ["tabName"] = tab, ["name"] = name, ["heading"] = heading, ["image"] = image, ["description1"] = d1, ["description2"] = d2,
    };

    public static JsonObject? For(string objectId, string lang, string baseUrl)
    {
        // The whole code must match, in either case: "AR" gives "ar", but "ar-SA" falls to "en".
        // lang must not be null.
        var code = lang.ToLowerInvariant() switch { "ar" => "ar", "ur" => "ur", _ => "en" };
        // Nothing is put between the two parts, so baseUrl must end in a slash.
        var pictures = baseUrl + "content/textures/";
        // A new object needs an arm for each of the three codes: a pair without one drops to the
        // last arm and reads as an unknown object.
        JsonArray? tabs = (objectId, code) switch
        {
            (Accounts, "en") => new JsonArray(
                Tab("Savings", "Our accounts", "Grow your savings", "A saver account pays 3.2% a year on balances from 500.",
                    "Open it at any service desk or from the form kiosk. Interest is paid every month and you may take money out at any time without a fee.", pictures + "poster_growth.png"),
                Tab("Home loans", "Our accounts", "A home of your own", "Fixed rates for up to 25 years.",
                    "Ask an agent for a quote: bring proof of income and an idea of the home you want.", pictures + "poster_home.png"),
                Tab("", "", "", "", "Debit and credit cards are issued the same day at the reception. Bring an identity document.", "")),
            (Accounts, "ar") => new JsonArray(
                Tab("الادخار", "حساباتنا", "نمِّ مدخراتك", "حساب التوفير يمنحك 3.2% سنويا على الأرصدة من 500.",
                    "افتح حسابك في أي مكتب خدمة أو من كشك النماذج. تُدفع الأرباح كل شهر ويمكنك السحب في أي وقت دون رسوم.", pictures + "poster_growth.png"),
                Tab("التمويل العقاري", "حساباتنا", "بيت خاص بك", "أسعار ثابتة حتى 25 سنة.",
                    "اطلب عرض سعر من أحد الموظفين: أحضر إثبات الدخل وفكرة عن البيت الذي تريده.", pictures + "poster_home.png"),
                Tab("", "", "", "", "تصدر بطاقات الخصم والائتمان في اليوم نفسه لدى الاستقبال. أحضر وثيقة الهوية.", "")),
            (Accounts, "ur") => new JsonArray(
                Tab("بچت", "ہمارے کھاتے", "اپنی بچت بڑھائیں", "بچت کھاتہ 500 سے زیادہ رقم پر سالانہ 3.2% دیتا ہے۔",
                    "کسی بھی سروس ڈیسک یا فارم کیوسک سے کھاتہ کھولیں۔ منافع ہر مہینے ملتا ہے اور آپ کسی بھی وقت بغیر فیس کے رقم نکال سکتے ہیں۔", pictures + "poster_growth.png"),
                Tab("گھر کا قرض", "ہمارے کھاتے", "اپنا گھر", "25 سال تک مقررہ شرح۔",
                    "کسی ایجنٹ سے قیمت پوچھیں: آمدنی کا ثبوت اور اپنے مطلوبہ گھر کا خیال ساتھ لائیں۔", pictures + "poster_home.png")),
            (About, "en") => new JsonArray(Tab("About us", "", "", "", "The branch is open Sunday to Thursday from 8:00 to 18:00 and on Friday from 8:00 to 12:00. Agents speak English, Arabic and Urdu.", "")),
            (About, "ar") => new JsonArray(Tab("من نحن", "", "", "", "الفرع مفتوح من الأحد إلى الخميس من 8:00 حتى 18:00 ويوم الجمعة من 8:00 حتى 12:00. يتحدث موظفونا العربية والإنجليزية والأردية.", "")),
            // The about object has no Urdu text: the empty answer sends the visitor back to the default language.
            (About, "ur") => new JsonArray(),
            _ => null,
        };
        // Null means an unknown object id. An empty array passes on, so the about object in Urdu
        // still answers, with no tabs and "lang" set to "ur".
        if (tabs is null) return null;
        return new JsonObject { ["content"] = tabs, ["lang"] = code, ["tabDisable"] = objectId == About };
    }
}
