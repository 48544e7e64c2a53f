// Records of the scene definition as the server spells them. Absent texts read as null, absent records
// and lists as empty ones; consumers treat null and "" alike except where noted.
using System.Text.Json.Nodes;

namespace Venue.Client.Scenes;

#pragma warning disable IDE1006, CS8981 // names follow the server's JSON keys

/// <summary>
/// Holds the settings of the widgets a scene object can carry, such as data grids, polls,
/// scorecards, payment and social panels. sceneObject has a field or list for each widget, and the
/// smaller records are reached through their widget: a grid's rows through DataGrids, a cube's
/// captions through its faces. The classes only store values; parsing the many numbers kept as
/// text, matching lists by index and checking ranges are left to the code that reads them. An
/// object that lacks a widget still has its record, empty, so look at a field inside it to learn
/// whether it was sent.
/// </summary>
public sealed class QrCode
{
    public string? text;
    public string? size;
    public string? link;
}

/// <summary>
/// Columns and rows are linked by index alone, and nothing ties their lengths. With columns "Name",
/// "Age" and a row holding one text, index 1 is out of range, so bound the loop by the shorter of
/// the two.
/// </summary>
public sealed class DataGrids
{
    public List<string> columns = new();
    public List<Value> values = new();
    public string? color;
    public string? fontColor;
    public string? heading;
    public string? type;
}

public sealed class Value
{
    public List<string> row = new();
}

public sealed class Tile
{
    public string? type;
    public string? staticLabel;
    public string? staticValue;
    public string? API;
    public string? feed;
}

public sealed class Document
{
    public string? orientation;
    public bool autoPlay;
    public string? type;
    public List<string> images = new();
}

public sealed class ScorecardDialogue
{
    /// <summary>
    /// Absent numbers read 0, so several steps can tie. When sorting, LINQ's OrderBy keeps tied
    /// steps in list order, while List.Sort may swap them.
    /// </summary>
    public int stepNo;
    public string? question;
    public string? label;
    public string? score;
    public string? labelInOtherLang;
    public List<Option> options = new();
    public string? questionInOtherLang;
}

public sealed class Option
{
    public string? label;
    public string? labelInOtherLang;
    public string? score;
}

public sealed class PaymentDetails
{
    public bool crypto;
    public bool card;
}

public sealed class Calendar
{
    public string? color;
    public string? template;
    public bool withTime;
    public string? display;
}

/// <summary>
/// Some keys differ only in case: TiktokHandle and tiktokHandle, TiktokCheck and tiktokCheck,
/// TiktokGlb and tiktokGLB. They are separate fields, so names have to be matched with case;
/// ignoring case could not tell them apart. Other spellings, such as youtubeTemplete and
/// linkedinGLB, are keys as well and have to stay.
/// </summary>
public sealed class Social
{
    public string? instagramHandle;
    public bool TiktokCheck;
    public string? TiktokHandle;
    public string? instagramGlb;
    public string? facebookTemplate;
    public string? facebookHandle;
    public bool facebookCheck;
    public string? twitterTemplate;
    public string? facebookGlb;
    public string? TiktokGlb;
    public string? twitterHandle;
    public bool twitterCheck;
    public string? instagramTemplate;
    public string? twitterGlb;
    public string? linkedinGLB;
    public bool linkedinCheck;
    public string? linkedinHandle;
    public string? linkedinTemplate;
    public string? youtubeGlb;
    public bool youtubeCheck;
    public bool instagramCheck;
    public string? youtubeTemplete;
    public string? youtubeHandle;
    public string? whatsappTemplate;
    public string? whatsappHandle;
    public bool whatsappCheck;
    public string? whatsappGLB;
    public string? tiktokTemplate;
    public string? tiktokHandle;
    public bool tiktokCheck;
    public string? tiktokGLB;
}

public sealed class PinPad
{
    public string? expiry;
    public string? error;
    public string? encrypted;
    /// <summary>
    /// Text keeps leading zeros: "0042" turned into a number would be 42 and no longer equal to
    /// what was typed.
    /// </summary>
    public string? pin;
    public string? template;
    public string? type;
    public string? accessGrantSound;
    public string? accessDeniedSound;
}

public sealed class clock
{
    public string? timeZone;
    public string? title;
    public string? color;
}

public sealed class Progress
{
    public string? color;
    /// <summary>
    /// Both values are text. Parse them and check the target before dividing: "30" of "120" gives
    /// 0.25, but a target of "0" gives infinity in floating point, and an absent one is null.
    /// </summary>
    public string? achievedValue;
    public string? targetValue;
    public string? type;
    public string? template;
}

public sealed class VotePoll
{
    public string? color;
    public bool glbRotation;
    /// <summary>
    /// Rotation and size use the poll's own text types, while the size of each option uses the
    /// general Size. They look alike but cannot be assigned to each other.
    /// </summary>
    public ControlRotation rotation = new();
    public ControlSize size = new();
    public List<QuestionOption> options = new();
    public string? question;
    public string? language;
}

public sealed class ControlRotation
{
    public string? x;
    public string? y;
    public string? z;
}

public sealed class ControlSize
{
    public string? x;
    public string? y;
    public string? z;
}

public sealed class QuestionOption
{
    public string? glbURL;
    public string? otherlanguage;
    public string? text;
    public Size size = new();
    public int stepNo;
}

public sealed class Service
{
    public string? _id;
    public string? updatedAt;
    public string? createdAt;
    public string? name;
    public string? description;
    public string? department;
    public string? tokenPrefix;
    public string? orgCode;
    public List<string> persona = new();
    public List<SubService> subServices = new();
    public List<PrioritySegment> prioritySegment = new();
    public int __v;
    public string? image;
}

/// <summary>
/// The path runs from Service through subServices to prompt and eform. Both nested records exist
/// even when not sent, so a null eform.id is the sign that no form is attached.
/// </summary>
public sealed class SubService
{
    public Prompt prompt = new();
    public EformPersona eform = new();
    public bool connectWithAgent;
    public bool appointment;
    public string? duration;
    public string? name;
    public string? _id;
}

public sealed class Prompt
{
    public string? name;
    public string? prompt;
}

/// <summary>
/// Only names a form by id and name; the fields and tabs are in the Eforms records of the scene.
/// The key eform is plain text in sceneObject, Reaction and AtmValue, but a record in SubService.
/// </summary>
public sealed class EformPersona
{
    public string? newName;
    public string? id;
    public string? name;
}

public sealed class PrioritySegment
{
    public List<ActionUserPersona> actions = new();
    public string? personaID;
    public string? id;
    public string? name;
}

public sealed class ActionUserPersona
{
    public int index;
    public string? iconName;
    public string? actionType;
    public string? label;
}

public sealed class Billboard
{
    public string? template;
    public ContentType contentType = new();
    public string? glb;
}

public sealed class ContentType
{
    /// <summary>
    /// A C# name cannot begin with a digit, hence the underscore. It is part of the field name, so
    /// matching by name looks for "_3D" and not "3D".
    /// </summary>
    public bool _3D;
    public bool image;
    public bool video;
}

public sealed class Biometric
{
    public string? type;
    public string? userType;
    public string? successSound;
    public string? failureSound;
}

public sealed class Instrument
{
    public string? userID;
    public string? type;
    public string? playerType;
}

public sealed class Wearable
{
    public string? id;
    public string? gender;
    public string? category;
    public string? subCategoryName;
    public string? subCategoryMesh;
    /// <summary>
    /// Starts at 0, 0, 0 and is non-null, as is spacing. With spacing left at 0, items laid out by
    /// it would all fall on the same spot.
    /// </summary>
    public center center = new();
    public spacing spacing = new();
    public List<Collection> collection = new();
}

public sealed class center
{
    public float x;
    public float y;
    public float z;
}

public sealed class spacing
{
    public float x;
    public float y;
    public float z;
}

public sealed class Collection
{
    public string? name;
    public string? color;
    public string? url;
}

public sealed class Wheel
{
    public string? name;
    public string? image;
    public string? glbURL;
    /// <summary>
    /// Each segment carries its own flag, so a wheel can have no winning segment or several. A
    /// search for the winner has to cope with both, since LINQ's First throws when nothing matches.
    /// </summary>
    public bool isWin;
}

public sealed class Output
{
    public string? win;
    public string? lose;
}

public sealed class Map
{
    public string? name;
    public string? id;
}

public sealed class MapPin
{
    public string? name;
    public string? x;
    public string? y;
    public string? z;
    /// <summary>
    /// Same type as the object's own reactions, so the same handling can serve both. The list
    /// belongs to the pin and is empty when the key is absent.
    /// </summary>
    public List<Reaction> reaction = new();
}

public sealed class Vegetation
{
    public string? type;
    public string? subtype;
    /// <summary>
    /// sizeMax and sizeMin are independent and both read 0 when absent. If only sizeMin is sent, as
    /// 0.5, the range runs from 0.5 down to 0, so order them before drawing a random size.
    /// </summary>
    public float sizeMax;
    public float sizeMin;
    public float windSpeed;
    public float windScale;
    public string? color;
    public string? color1;
    /// <summary>
    /// Each share is text and stands alone; the three are not made to add up to 100 here. Code that
    /// picks a colour by running total has to decide what a remainder means: "50" and "30" with no
    /// third leave 20 uncovered.
    /// </summary>
    public string? color1Percentage;
    public string? color2;
    public string? color2Percentage;
    public string? color3;
    public string? color3Percentage;
}

public sealed class Lift
{
    public string? speed;
    /// <summary>
    /// One text, unlike the position records elsewhere that hold x, y and z.
    /// </summary>
    public string? position;
    public string? type;
    public string? height;
}

public sealed class Games
{
    public string? type;
    public string? players;
    public string? row;
    public string? column;
    public List<Glbs> glbs = new();
}

public sealed class Glbs
{
    public string? itemurl;
}

public sealed class Timeline
{
    public string? year;
    public string? size;
    public string? tiles;
    /// <summary>
    /// text and caption are separate lists joined by index alone, so either may be shorter; check
    /// both counts before reading an entry from each.
    /// </summary>
    public List<string> text = new();
    public List<string> caption = new();
    public string? color;
    public string? glb;
}

public sealed class sceneLight
{
    public string? template;
    public string? color;
    public string? intensity;
    public string? range;
}

public sealed class Event_Feature
{
    public bool defaultSetting;
    public string? template;
    public string? male;
    public string? female;
    public string? glbURL;
    public string? audio;
}

public sealed class TreasureHunt
{
    public string? glbURL;
    public string? marketingMessage;
    public List<PartsList> partsList = new();
}

/// <summary>
/// Describes one part in spite of its name; the list is the partsList field of TreasureHunt. Its
/// coordinates are text and null when absent.
/// </summary>
public sealed class PartsList
{
    public string? glbURL;
    public string? x;
    public string? y;
    public string? z;
    public string? hintText;
}

/// <summary>
/// The offset, the size and the plain settings are text, so a missing value is null and can be told
/// from "0". Parse each one and choose a fallback before handing it to a renderer.
/// </summary>
public sealed class ReflectionProbe2
{
    public BoxOffset boxOffset = new();
    public BoxSize boxSize = new();
    public bool boxProjection;
    public string? resolution;
    public string? shadowDistance;
    public string? intensity;
}

public sealed class BoxOffset
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class BoxSize
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class SmartATM
{
    /// <summary>
    /// Each entry holds a list of its own in value, and each item there names a type and a form.
    /// Both lists may be empty, so an entry with a title need not lead to anything.
    /// </summary>
    public List<Fdk> fdks = new();
    public string? video;
    public string? verificationPin;
    public string? function;
    public string? endpoint;
}

public sealed class Fdk
{
    public List<AtmValue> value = new();
    public string? title;
    public string? name;
}

public sealed class AtmValue
{
    public string? type;
    public string? eform;
}

/// <summary>
/// The six faces have the same shape but six unrelated types. Shared code can take a face's Caption
/// and Background, which are common to all six, rather than the face itself.
/// </summary>
public sealed class Cube
{
    public Front front = new();
    public Back back = new();
    public Top top = new();
    public Bottom bottom = new();
    public Right right = new();
    public Left left = new();
    public string? borderColor;
    public ButtonTransform buttonTransform = new();
}

public sealed class Front
{
    public Caption caption = new();
    public Background background = new();
}

public sealed class Caption
{
    public string? text;
    public string? fontColor;
}

public sealed class Background
{
    public string? color;
    public string? texture;
}

public sealed class ButtonTransform
{
    public ButtonPosition position = new();
    public ButtonRotate rotate = new();
}

public sealed class ButtonPosition
{
    public float x;
    public float y;
    public float z;
}

public sealed class ButtonRotate
{
    public float x;
    public float y;
    public float z;
}

public sealed class HappinessMeter
{
    public Feedback feedback = new();
    public string? backgroundColor;
    public string? fontColor;
}

public sealed class Feedback
{
    public string? complainType;
    public bool isAudioFeedback;
    public bool isVideoFeedback;
    public bool isTextFeedback;
    /// <summary>
    /// Separate from the audio, video and text flags above and not computed from them, so it can be
    /// false while one of those is true.
    /// </summary>
    public bool isFeedback;
}

public sealed class EformConfig
{
    public string? backgroundColor;
    public string? fontColor;
}

public sealed class Infoboard
{
    public string? size;
}

public sealed class Visualize
{
    /// <summary>
    /// Reads 0 when absent, the same as an opacity sent as 0. Code that applies it directly would
    /// make the graph fully transparent.
    /// </summary>
    public float opacity;
    public string? template;
    public string? type;
    public string? label;
    public string? value;
    public string? baseColor;
    public string? barColor;
    public string? textColor;
    public string? lineColor;
    public List<Datapoint> datapoints = new();
    public List<GraphValue> graphValue = new();
}

public sealed class Datapoint
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class GraphValue
{
    public string? axis;
    public string? label;
    public string? value;
}

public sealed class SelectedProduct
{
    public int __v;
    public List<Attribute> attributes = new();
    public string? videoURL;
    public List<Action> action = new();
    public List<VariationList> variationList = new();
    public string? orgCode;
    /// <summary>
    /// A whole number: a price such as 19.99 has no exact form here.
    /// </summary>
    public int price;
    public string? model;
    public string? catalogueId;
    public string? color;
    public string? description;
    public string? supplier;
    public string? name;
    public string? createdAt;
    public string? updatedAt;
    public string? _id;
}

/// <summary>
/// Hides System.Attribute inside this namespace, so an attribute class declared here has to derive
/// from System.Attribute by its full name.
/// </summary>
public sealed class Attribute
{
    public string? name;
    public string? value;
    public string? icon;
}

/// <summary>
/// Hides System.Action in the same way: in this namespace a delegate needs the full name
/// System.Action. Elsewhere, a source that imports both namespaces gets an ambiguity error on the
/// short name.
/// </summary>
public sealed class Action
{
    public string? label;
    public string? iconName;
    public string? actionType;
}

/// <summary>
/// One variation, not a list; SelectedProduct holds the list. Its images start empty, so check the
/// count before showing the first.
/// </summary>
public sealed class VariationList
{
    public List<string> images = new();
    public string? status;
    public string? glb;
    public string? color;
    public string? name;
    public string? type;
    public string? id;
}

/// <summary>
/// Has the fields of Video plus a template, but no common base type, so code written for Video does
/// not accept it without copying.
/// </summary>
public sealed class Video3d
{
    public string? type;
    public string? url;
    public string? presenter;
    public bool mute;
    public string? template;
}

public sealed class Back
{
    public Caption caption = new();
    public Background background = new();
}

public sealed class Top
{
    public Caption caption = new();
    public Background background = new();
}

public sealed class Bottom
{
    public Caption caption = new();
    public Background background = new();
}

public sealed class Right
{
    public Caption caption = new();
    public Background background = new();
}

/// <summary>
/// The last of the faces that repeat Front. A field added to one face has to be added to the others
/// too if the cube's sides are to stay alike.
/// </summary>
public sealed class Left
{
    public Caption caption = new();
    public Background background = new();
}
