-- Dropdowns: a short list, and a long one that scrolls; the chosen option is shown and said.
return {
  title = "Dropdowns",
  build = function(panel, ui)
    local chosen = ui.label(panel, "Chosen", 0, 96, 290, 24, "pick a colour or a city", 15)
    local function follow(d, what)
      d.onValueChanged:AddListener(function(i)
        local text = d.options[i + 1].text
        chosen.text = what .. ": " .. text
        ui.say("dropdowns", what .. "=" .. text)
      end)
    end

    local colour = ui.dropdown(panel, "Colour", 0, 0, 200, 32, { "Red", "Green", "Blue" })
    follow(colour, "colour")

    local cities = {}
    for i, name in ipairs({ "Amsterdam", "Berlin", "Cairo", "Dakar", "Edinburgh", "Florence", "Geneva",
                            "Hanoi", "Istanbul", "Jakarta", "Kyoto", "Lima" }) do
      cities[i] = OptionData.New(name)
    end
    local city = ui.dropdown(panel, "City", 0, 44, 200, 32, cities)
    city.maxListHeight = 160
    ui.label(panel, "City note", 0, 124, 290, 24, "a long list: drag it or turn the wheel", 14)
    follow(city, "city")
  end,
}
